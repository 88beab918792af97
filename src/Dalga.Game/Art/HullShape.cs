namespace Dalga.Game.Art;

/// <summary>
/// Lofts a boat hull through cross-sections from stern to bow: bottom and sides in the hull
/// slot, the band under the sheer line in the trim slot, the deck on top and a flat transom.
/// </summary>
public static class HullShape
{
    /// <summary>Sections for a planing hull of the given proportions, denser towards the bow.</summary>
    public static HullSection[] Planing(float length, float beam, float sheerAft, float sheerBow, float draft,
        float sternBeam = 0.88f, float widest = 0.38f, float stripe = 0.3f, float bowRise = 0.55f, int count = 12)
    {
        var sections = new HullSection[count];
        float zStern = -length * 0.48f;
        for (int i = 0; i < count; i++)
        {
            float s = i / (float)(count - 1);
            float u = MathF.Sin(s * MathF.PI / 2f);
            float b;
            if (u <= widest) b = beam * (sternBeam + (1 - sternBeam) * Smooth(u / widest));
            else
            {
                float k = (u - widest) / (1 - widest);
                b = beam * MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow(k, 2.2f)));
            }
            if (i == count - 1) b = 0;
            float sheer = sheerAft + (sheerBow - sheerAft) * u * u;
            float keel = -draft * (1f - Smooth(MathF.Max(0, (u - 0.55f) / 0.45f))) + sheer * bowRise * Smooth(MathF.Max(0, (u - 0.75f) / 0.25f));
            keel = MathF.Min(keel, sheer - 0.15f);
            float chineY = keel + (sheer - keel) * 0.18f;
            float stripeY = sheer - (sheer - chineY) * stripe;
            sections[i] = new HullSection(zStern + u * length, b, sheer, b * 0.78f, chineY, stripeY, keel);
        }
        return sections;
    }

    static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>The four starboard points of a section, keel first.</summary>
    public static void Points(in HullSection s, Span<Vector3> p)
    {
        float flare = s.Sheer - s.ChineY;
        float t = flare <= 1e-4f ? 1f : (s.StripeY - s.ChineY) / flare;
        p[0] = new Vector3(0, s.Keel, s.Z);
        p[1] = new Vector3(s.ChineWidth, s.ChineY, s.Z);
        p[2] = new Vector3(s.ChineWidth + (s.Beam - s.ChineWidth) * t, s.StripeY, s.Z);
        p[3] = new Vector3(s.Beam, s.Sheer, s.Z);
    }

    public static void Loft(MeshBuilder b, HullSection[] sections, int hullSub, int deckSub, int trimSub, bool withDeck = true)
    {
        if (b.Reduced) sections = Thinned(sections, MeshBuilder.OutlineTolerance);
        Span<Vector3> a = stackalloc Vector3[4];
        Span<Vector3> c = stackalloc Vector3[4];
        var white = Palette.White;
        var underside = Palette.Shade;
        for (int i = 0; i + 1 < sections.Length; i++)
        {
            Points(sections[i], a);
            Points(sections[i + 1], c);
            float zMid = (sections[i].Z + sections[i + 1].Z) / 2f;
            float yMid = (sections[i].Keel + sections[i].Sheer + sections[i + 1].Keel + sections[i + 1].Sheer) / 4f;
            var inside = new Vector3(0, yMid, zMid);
            for (int side = -1; side <= 1; side += 2)
            {
                var m = new Vector3(side, 1, 1);
                for (int k = 0; k < 3; k++)
                {
                    int sub = k == 2 ? trimSub : hullSub;
                    var tint = k == 0 ? underside : white;
                    b.QuadOut(sub, a[k] * m, c[k] * m, c[k + 1] * m, a[k + 1] * m, inside, tint);
                }
            }
            if (withDeck)
            {
                var m = new Vector3(-1, 1, 1);
                b.QuadFacing(deckSub, a[3] * m, a[3], c[3], c[3] * m, Vector3.UnitY, white);
            }
        }
        // Transom: the stern section closed flat.
        Points(sections[0], a);
        Span<Vector3> ring = stackalloc Vector3[7];
        ring[0] = a[0]; ring[1] = a[1]; ring[2] = a[2]; ring[3] = a[3];
        var mirror = new Vector3(-1, 1, 1);
        ring[4] = a[3] * mirror; ring[5] = a[2] * mirror; ring[6] = a[1] * mirror;
        b.Polygon(hullSub, ring, -Vector3.UnitZ, white);
    }

    /// <summary>
    /// The sections without those that lie, to within <paramref name="tolerance"/> at every point,
    /// on the straight loft between the ones kept either side: the same hull with fewer bands. The
    /// stern and bow sections always stay, so length, transom and stem do not move.
    /// </summary>
    public static HullSection[] Thinned(HullSection[] sections, float tolerance)
    {
        if (sections.Length <= 2) return sections;
        var kept = new List<HullSection> { sections[0] };
        Span<Vector3> p0 = stackalloc Vector3[4];
        Span<Vector3> p1 = stackalloc Vector3[4];
        Span<Vector3> pm = stackalloc Vector3[4];
        int from = 0;
        while (from < sections.Length - 1)
        {
            // Reach as far ahead as every section in between still lies on the straight loft.
            int to = from + 1;
            while (to + 1 < sections.Length)
            {
                int next = to + 1;
                Points(sections[from], p0);
                Points(sections[next], p1);
                bool fits = true;
                for (int m = from + 1; m < next && fits; m++)
                {
                    Points(sections[m], pm);
                    float t = (sections[m].Z - sections[from].Z) / (sections[next].Z - sections[from].Z);
                    for (int k = 0; k < 4 && fits; k++)
                        fits = Vector3.Distance(Vector3.Lerp(p0[k], p1[k], t), pm[k]) <= tolerance;
                }
                if (!fits) break;
                to = next;
            }
            kept.Add(sections[to]);
            from = to;
        }
        return kept.ToArray();
    }

    /// <summary>Deck height and half beam at a given Z, read from the sections (for placing fittings).</summary>
    public static (float Sheer, float Beam) At(HullSection[] sections, float z)
    {
        if (z <= sections[0].Z) return (sections[0].Sheer, sections[0].Beam);
        for (int i = 0; i + 1 < sections.Length; i++)
        {
            var s0 = sections[i]; var s1 = sections[i + 1];
            if (z <= s1.Z)
            {
                float t = (z - s0.Z) / (s1.Z - s0.Z);
                return (s0.Sheer + (s1.Sheer - s0.Sheer) * t, s0.Beam + (s1.Beam - s0.Beam) * t);
            }
        }
        var last = sections[^1];
        return (last.Sheer, 0);
    }
}
