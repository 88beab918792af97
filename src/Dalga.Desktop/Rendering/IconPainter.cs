/*
 * Paints icons into RGBA byte arrays on the CPU, layer by layer. Each layer is a function giving
 * the signed distance from a point to a shape's edge, negative inside, in a square running from -1
 * to 1 with y down. Paint, PaintAppIcon and Disc each make their own Canvas, pass it such
 * functions through Fill or Cut, and finish with ToBytes. Call order is drawing order, as later
 * layers blend over earlier ones. Shapes combine by arithmetic on distances: Min joins two, Max
 * keeps their overlap, negating swaps inside and outside, and subtracting a constant grows a shape
 * while adding one shrinks it.
 */
using V2 = System.Numerics.Vector2;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// The game's icon set, painted at start from signed-distance shapes with smooth edges. Symbols meant to
/// sit on coloured buttons are white (the image colour tints them); stars, coins and the bag carry their own colours.
/// </summary>
internal static class IconPainter
{
    public const int Size = 128;

    /// <summary>
    /// Each name needs a case of the same spelling in Paint, since a name without one gives null
    /// there.
    /// </summary>
    public static readonly string[] Names =
    {
        "star", "star-empty", "bag", "sound-on", "sound-off", "pause", "play", "arrow-left", "arrow-right",
        "arrow-up", "arrow-down", "coin", "lock", "home", "restart", "radio", "check", "close", "circle",
    };

    /// <summary>RGBA pixels (premultiplication not applied) of the named icon, or null when it is not in the set.</summary>
    public static byte[]? Paint(string name)
    {
        var c = new Canvas(Size);
        var white = new V4(1, 1, 1, 1);
        switch (name)
        {
            case "star":
                c.Fill(p => Star(p, 0.98f, 0.42f), new V4(0.80f, 0.42f, 0.02f, 1));
                // Adding 0.09 pulls the edge inwards by that much, so the darker star below stays
                // visible as a rim.
                c.Fill(p => Star(p, 0.98f, 0.42f) + 0.09f, new V4(1.00f, 0.80f, 0.14f, 1));
                // The second term is negative only where y is above -0.05, so this translucent
                // layer covers just the lower part of the star, 0.2 in from its edge.
                c.Fill(p => Math.Max(Star(p, 0.98f, 0.42f) + 0.2f, -(p.Y + 0.05f)), new V4(1.0f, 0.92f, 0.45f, 0.6f));
                break;
            case "star-empty":
                c.Fill(p => Star(p, 0.98f, 0.42f), new V4(0.90f, 0.92f, 0.96f, 1));
                // At alpha 0.75 over the opaque star the result stays opaque but mixes: red
                // becomes 0.16 * 0.75 + 0.90 * 0.25 = 0.345.
                c.Fill(p => Star(p, 0.98f, 0.42f) + 0.1f, new V4(0.16f, 0.19f, 0.26f, 0.75f));
                break;
            case "bag":
                // The ring goes first so that the body, whose top is at y = 0.2 - 0.58 = -0.38,
                // hides its lower part and leaves a handle.
                c.Fill(p => Ring(p - new V2(0, -0.42f), 0.34f, 0.09f), new V4(0.36f, 0.20f, 0.08f, 1));
                c.Fill(p => RoundBox(p - new V2(0, 0.2f), new V2(0.78f, 0.58f), 0.18f), new V4(0.45f, 0.26f, 0.10f, 1));
                c.Fill(p => RoundBox(p - new V2(0, 0.2f), new V2(0.70f, 0.50f), 0.13f), new V4(0.66f, 0.40f, 0.16f, 1));
                c.Fill(p => RoundBox(p - new V2(0, 0.02f), new V2(0.70f, 0.05f), 0.02f), new V4(0.45f, 0.26f, 0.10f, 1));
                c.Fill(p => RoundBox(p - new V2(0, 0.04f), new V2(0.12f, 0.12f), 0.04f), new V4(0.95f, 0.78f, 0.25f, 1));
                break;
            case "sound-on":
                Speaker(c, white);
                c.Fill(p => Arc(p - new V2(0.05f, 0), 0.42f, 0.07f, -0.8f, 0.8f), white);
                c.Fill(p => Arc(p - new V2(0.05f, 0), 0.72f, 0.07f, -0.85f, 0.85f), white);
                break;
            case "sound-off":
                Speaker(c, white);
                c.Fill(p => Segment(p, new V2(0.35f, -0.3f), new V2(0.85f, 0.3f)) - 0.08f, white);
                c.Fill(p => Segment(p, new V2(0.35f, 0.3f), new V2(0.85f, -0.3f)) - 0.08f, white);
                break;
            case "pause":
                c.Fill(p => RoundBox(p - new V2(-0.32f, 0), new V2(0.17f, 0.72f), 0.07f), white);
                c.Fill(p => RoundBox(p - new V2(0.32f, 0), new V2(0.17f, 0.72f), 0.07f), white);
                break;
            case "play":
                var play = new[] { new V2(-0.5f, -0.72f), new V2(0.78f, 0f), new V2(-0.5f, 0.72f) };
                c.Fill(p => Polygon(p, play) - 0.06f, white);
                break;
            case "arrow-left": Arrow(c, white, new V2(-1, 0)); break;
            case "arrow-right": Arrow(c, white, new V2(1, 0)); break;
            case "arrow-up": Arrow(c, white, new V2(0, -1)); break;
            case "arrow-down": Arrow(c, white, new V2(0, 1)); break;
            case "coin":
                c.Fill(p => p.Length() - 0.95f, new V4(0.78f, 0.50f, 0.05f, 1));
                c.Fill(p => p.Length() - 0.84f, new V4(1.00f, 0.78f, 0.16f, 1));
                c.Fill(p => Ring(p, 0.62f, 0.04f), new V4(0.85f, 0.58f, 0.08f, 1));
                c.Fill(p => RoundBox(p, new V2(0.09f, 0.36f), 0.04f), new V4(0.85f, 0.58f, 0.08f, 1));
                // Max with the slanted half-plane keeps the part of the ring to the left, at y = 0
                // only where x is at most -0.2.
                c.Fill(p => Math.Max(Ring(p, 0.74f, 0.05f), p.X + p.Y * 0.3f + 0.2f), new V4(1f, 0.95f, 0.6f, 0.8f));
                break;
            case "lock":
                // The ring is cut off below y = 0.081. Uncut it would reach y = 0.27 and fill part
                // of the keyhole, whose top is at 0.22 - 0.13 = 0.09.
                c.Fill(p => Math.Max(Ring(p - new V2(0, -0.22f), 0.38f, 0.11f), p.Y + 0.22f - 0.001f - 0.3f), white);
                // Max(body, -Min(disc, slot)) is the body minus both holes. The holes are left
                // unpainted rather than erased, so anything already drawn there would show through
                // them.
                c.Fill(p => Math.Max(RoundBox(p - new V2(0, 0.32f), new V2(0.66f, 0.5f), 0.14f),
                    -Math.Min((p - new V2(0, 0.22f)).Length() - 0.13f, RoundBox(p - new V2(0, 0.42f), new V2(0.055f, 0.2f), 0.03f))), white);
                break;
            case "home":
                var house = new[] { new V2(0, -0.85f), new V2(0.9f, 0.0f), new V2(0.62f, 0.0f), new V2(0.62f, 0.8f),
                    new V2(-0.62f, 0.8f), new V2(-0.62f, 0.0f), new V2(-0.9f, 0.0f) };
                c.Fill(p => Polygon(p, house) - 0.03f, white);
                // Must come after the Fill above, because Cut only removes what is already on the
                // canvas.
                c.Cut(p => RoundBox(p - new V2(0, 0.5f), new V2(0.17f, 0.3f), 0.05f));
                break;
            case "restart":
                // The opening is on the left, where the angle jumps between pi and -pi. The
                // triangle below covers the end at -2.55, which lies near (-0.50, -0.34).
                c.Fill(p => Arc(p, 0.6f, 0.12f, -2.55f, 2.2f), white);
                var head = new[] { new V2(-0.72f, -0.28f), new V2(-0.28f, -0.86f), new V2(0.1f, -0.32f) };
                c.Fill(p => Polygon(p, head) - 0.02f, white);
                break;
            case "radio":
                c.Fill(p => Segment(p, new V2(-0.5f, -0.25f), new V2(0.55f, -0.9f)) - 0.05f, white);
                c.Fill(p => Math.Max(RoundBox(p - new V2(0, 0.25f), new V2(0.9f, 0.6f), 0.16f),
                    -Math.Min((p - new V2(-0.38f, 0.28f)).Length() - 0.3f, RoundBox(p - new V2(0.45f, 0.1f), new V2(0.25f, 0.1f), 0.04f))), white);
                // Drawn after the cabinet, inside its round hole of radius 0.3, which leaves a
                // clear ring 0.16 wide.
                c.Fill(p => (p - new V2(-0.38f, 0.28f)).Length() - 0.14f, white);
                c.Fill(p => (p - new V2(0.45f, 0.5f)).Length() - 0.1f, white);
                break;
            case "check":
                // Both strokes go into one Fill through Min. Two fills would blend the soft edges
                // twice where they meet: half coverage twice gives 0.75.
                c.Fill(p => Math.Min(Segment(p, new V2(-0.7f, 0.05f), new V2(-0.22f, 0.55f)), Segment(p, new V2(-0.22f, 0.55f), new V2(0.75f, -0.55f))) - 0.14f, white);
                break;
            case "close":
                c.Fill(p => Math.Min(Segment(p, new V2(-0.6f, -0.6f), new V2(0.6f, 0.6f)), Segment(p, new V2(-0.6f, 0.6f), new V2(0.6f, -0.6f))) - 0.14f, white);
                break;
            case "circle":
                c.Fill(p => p.Length() - 0.96f, white);
                break;
            default:
                return null;
        }
        return c.ToBytes();
    }

    /// <summary>
    /// The game's own icon (the window's, and the packages' desktop and bundle icons): a boat on a wave under the
    /// sun, on a rounded tile. RGBA pixels, <paramref name="size"/> square.
    /// </summary>
    public static byte[] PaintAppIcon(int size)
    {
        var c = new Canvas(size);
        var tile = new V2(0.94f, 0.94f);
        // Later layers take Max with this so that they end at the tile's rounded edge.
        float Tile(V2 p) => RoundBox(p, tile, 0.34f);
        // Deep water, then the sky over the horizon and the sun in it.
        c.Fill(Tile, new V4(0.05f, 0.24f, 0.46f, 1));
        c.Fill(p => Math.Max(Tile(p), p.Y - 0.08f), new V4(0.38f, 0.68f, 0.92f, 1));
        c.Fill(p => Math.Max(Tile(p), (p - new V2(0.46f, -0.44f)).Length() - 0.22f), new V4(1.00f, 0.80f, 0.25f, 1));
        // The boat: a white hull with a red stripe, a cabin with a dark window and a mast.
        var hull = new[] { new V2(-0.62f, -0.02f), new V2(0.66f, -0.02f), new V2(0.46f, 0.22f), new V2(-0.46f, 0.22f) };
        // The order hides the joints: the cabin covers the mast's foot, and the hull covers the
        // cabin's bottom edge.
        c.Fill(p => Segment(p, new V2(-0.08f, -0.58f), new V2(-0.08f, -0.2f)) - 0.035f, new V4(0.22f, 0.23f, 0.26f, 1));
        c.Fill(p => RoundBox(p - new V2(-0.08f, -0.12f), new V2(0.26f, 0.13f), 0.05f), new V4(0.96f, 0.96f, 0.97f, 1));
        c.Fill(p => RoundBox(p - new V2(0.02f, -0.13f), new V2(0.1f, 0.06f), 0.02f), new V4(0.16f, 0.22f, 0.32f, 1));
        c.Fill(p => Polygon(p, hull) - 0.02f, new V4(0.97f, 0.97f, 0.98f, 1));
        c.Fill(p => Math.Max(Polygon(p, hull) - 0.02f, MathF.Abs(p.Y - 0.08f) - 0.04f), new V4(0.90f, 0.18f, 0.14f, 1));
        // The wave it rides and a second crest below, white over the blue, both kept inside the tile.
        float Wave(V2 p, float y, float phase) => MathF.Abs(p.Y - y - 0.05f * MathF.Sin(p.X * 7.5f + phase)) - 0.045f;
        // Repaints water below the wave line, over the hull's underside. The second argument is a
        // step, 1 above the line and -1 below, so this edge is not smoothed; the crest drawn next
        // follows the same sine (y 0.24, phase 0) and covers it. Change the two together.
        c.Fill(p => Math.Max(Tile(p), p.Y - 0.24f - 0.05f * MathF.Sin(p.X * 7.5f) < 0 ? 1 : -1), new V4(0.05f, 0.24f, 0.46f, 1));
        c.Fill(p => Math.Max(Tile(p), Wave(p, 0.24f, 0)), new V4(0.92f, 0.97f, 1.00f, 1));
        c.Fill(p => Math.Max(Tile(p), Wave(p, 0.56f, 1.6f)), new V4(0.62f, 0.82f, 0.96f, 1));
        return c.ToBytes();
    }

    /// <summary>A soft-edged white disc filling the whole square, for rounded corners.</summary>
    public static byte[] Disc(int size)
    {
        var c = new Canvas(size);
        c.Fill(p => p.Length() - 1f, new V4(1, 1, 1, 1));
        return c.ToBytes();
    }

    static void Speaker(Canvas c, V4 colour)
    {
        // Ends near x = -0.05, leaving the right half for the arcs or the cross that Paint adds.
        var cone = new[] { new V2(-0.85f, -0.26f), new V2(-0.5f, -0.26f), new V2(-0.1f, -0.65f), new V2(-0.1f, 0.65f),
            new V2(-0.5f, 0.26f), new V2(-0.85f, 0.26f) };
        c.Fill(p => Polygon(p, cone) - 0.05f, colour);
    }

    static void Arrow(Canvas c, V4 colour, V2 dir)
    {
        // dir turned by a quarter, so one set of along/across measures serves four directions. dir
        // must have length 1, or the arrow's points scale with it. The shaft ends at 0.55, inside
        // the head (0.05 to 0.85), so the two join without a gap.
        var side = new V2(-dir.Y, dir.X);
        V2 P(float along, float across) => dir * along + side * across;
        var tip = new[] { P(0.85f, 0), P(0.05f, 0.7f), P(0.05f, -0.7f) };
        V2 tail = P(-0.7f, 0), neck = P(0.55f, 0);
        c.Fill(p => Math.Min(Segment(p, tail, neck) - 0.13f, Polygon(p, tip) - 0.04f), colour);
    }

    // ---- Distance functions, in the icon's -1..1 space (y down) -------------------------------------

    static float Star(V2 p, float outer, float inner)
    {
        // Rebuilt for every sample, hence on the stack. Even points take the outer radius and odd
        // ones the inner, starting from the top (-pi/2 with y down). The 0.06 shift balances the
        // star: its top tip lies at -0.92 and its lowest tips at about 0.85.
        Span<V2> pts = stackalloc V2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = new V2(MathF.Cos(a) * r, MathF.Sin(a) * r + 0.06f);
        }
        return Polygon(p, pts);
    }

    static float RoundBox(V2 p, V2 half, float r)
    {
        // half is the full half-size, rounding included. With half.X 0.17 and r 0.07, a point at x
        // = 0.27, y = 0 gives q.X = 0.17 and a result of 0.17 - 0.07 = 0.10, the true gap to the
        // side.
        var q = new V2(MathF.Abs(p.X) - half.X + r, MathF.Abs(p.Y) - half.Y + r);
        return new V2(MathF.Max(q.X, 0), MathF.Max(q.Y, 0)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    static float Ring(V2 p, float r, float halfWidth) => MathF.Abs(p.Length() - r) - halfWidth;

    /// <summary>A ring segment between two angles (radians, 0 along +x, growing towards +y) with round ends.</summary>
    static float Arc(V2 p, float r, float halfWidth, float from, float to)
    {
        // Atan2 gives -pi to pi, so from must not exceed to and the range cannot run across the
        // left-hand axis. Outside the range the nearer end point decides, which makes the round
        // ends.
        float a = MathF.Atan2(p.Y, p.X);
        if (a >= from && a <= to) return Ring(p, r, halfWidth);
        var e1 = new V2(MathF.Cos(from), MathF.Sin(from)) * r;
        var e2 = new V2(MathF.Cos(to), MathF.Sin(to)) * r;
        return MathF.Min((p - e1).Length(), (p - e2).Length()) - halfWidth;
    }

    static float Segment(V2 p, V2 a, V2 b)
    {
        var pa = p - a; var ba = b - a;
        // h is the place of the nearest point along the segment, held between its ends. a and b
        // must differ, or this is 0 / 0. The result has no thickness; callers subtract half the
        // stroke width.
        float h = Math.Clamp(V2.Dot(pa, ba) / V2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    /// <summary>
    /// Lambdas can capture an array but not a span. The cast picks the other overload; without it
    /// this method would call itself forever.
    /// </summary>
    static float Polygon(V2 p, V2[] v) => Polygon(p, (ReadOnlySpan<V2>)v);

    /// <summary>
    /// Tracks the smallest squared distance to an edge and flips the sign at each edge crossed, so
    /// either winding works. j starts at the last point, which closes the outline. Neighbouring
    /// points must differ, as an edge of zero length divides 0 by 0.
    /// </summary>
    static float Polygon(V2 p, ReadOnlySpan<V2> v)
    {
        float d = V2.Dot(p - v[0], p - v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(V2.Dot(w, e) / V2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, V2.Dot(b, b));
            // Using >= at one end and < at the other counts a corner exactly level with p once,
            // not twice.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    readonly record struct V4(float R, float G, float B, float A);

    sealed class Canvas
    {
        readonly int _size;
        /// <summary>
        /// Row by row, four floats per pixel, with colour not multiplied by alpha. It starts fully
        /// transparent.
        /// </summary>
        readonly float[] _rgba;

        public Canvas(int size)
        {
            _size = size;
            _rgba = new float[size * size * 4];
        }

        // 3x3 samples per pixel for smooth edges whatever the shape's gradient.
        static readonly float[] _offsets = { 1f / 6, 0.5f, 5f / 6 };

        /// <summary>
        /// Returns the covered share of a pixel, 0 to 1. The shortcut needs distances that are not
        /// much overstated: at size 128 a pixel is 0.0156 wide and its corners 0.011 from the
        /// centre, against a limit of 0.0234. That margin also absorbs the wave's slightly steep
        /// function.
        /// </summary>
        float Coverage(Func<V2, float> sdf, int x, int y)
        {
            // Far from the edge the centre sample decides; only edge pixels are supersampled.
            float centre = sdf(new V2((x + 0.5f) / _size * 2f - 1f, (y + 0.5f) / _size * 2f - 1f));
            float pixel = 2f / _size;
            if (centre > pixel * 1.5f) return 0;
            if (centre < -pixel * 1.5f) return 1;
            float cov = 0;
            foreach (var oy in _offsets)
                foreach (var ox in _offsets)
                {
                    var p = new V2((x + ox) / _size * 2f - 1f, (y + oy) / _size * 2f - 1f);
                    if (sdf(p) <= 0) cov += 1f / 9f;
                }
            return cov;
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public void Fill(Func<V2, float> sdf, V4 colour)
        {
            for (int y = 0; y < _size; y++)
                for (int x = 0; x < _size; x++)
                {
                    float a = Coverage(sdf, x, y) * colour.A;
                    if (a <= 0) continue;
                    int o = (y * _size + x) * 4;
                    float da = _rgba[o + 3];
                    // Standard "over" blending. The colour is divided by the new alpha because it
                    // is stored unmultiplied: half coverage on an empty pixel keeps the full
                    // colour with alpha 0.5. Skipping a <= 0 above also keeps oa above zero.
                    float oa = a + da * (1 - a);
                    for (int k = 0; k < 3; k++)
                    {
                        float src = k == 0 ? colour.R : k == 1 ? colour.G : colour.B;
                        _rgba[o + k] = oa > 0 ? (src * a + _rgba[o + k] * da * (1 - a)) / oa : 0;
                    }
                    _rgba[o + 3] = oa;
                }
        }

        /// <summary>Erases what lies inside the shape.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public void Cut(Func<V2, float> sdf)
        {
            for (int y = 0; y < _size; y++)
                for (int x = 0; x < _size; x++)
                {
                    float a = Coverage(sdf, x, y);
                    // Only alpha shrinks; the colour stays, so a half-cut edge pixel does not
                    // darken.
                    if (a > 0) _rgba[(y * _size + x) * 4 + 3] *= 1 - a;
                }
        }

        public byte[] ToBytes()
        {
            var b = new byte[_rgba.Length];
            // The clamp comes before the cast because a byte cast of 256 would wrap to 0.
            for (int i = 0; i < b.Length; i++) b[i] = (byte)Math.Clamp((int)MathF.Round(_rgba[i] * 255f), 0, 255);
            // Keep edge pixels' colour (not black) so that filtering does not darken outlines.
            for (int i = 0; i < b.Length; i += 4)
                if (b[i + 3] == 0) { b[i] = 255; b[i + 1] = 255; b[i + 2] = 255; }
            return b;
        }
    }
}
