namespace Dalga.Game.Art;

/// <summary>Trees, bushes and rocks, alone or added into a larger mesh such as an island.</summary>
public static class NatureMeshes
{
    static readonly Color _w = Palette.White;
    static readonly Color _pineTint = new(0.55f, 0.78f, 0.6f);
    static readonly Color _bushTint = new(0.85f, 1f, 0.8f);

    /// <summary>A palm, about 7 tall, leaning a little towards +X. Slots: bark, leaves.</summary>
    public static Mesh Palm()
    {
        var b = new MeshBuilder(2);
        AddPalm(b, 0, 1, 11);
        return b.Build("tree.palm");
    }

    /// <summary>A pine, about 8 tall. Slots: bark, needles.</summary>
    public static Mesh Pine()
    {
        var b = new MeshBuilder(2);
        AddPine(b, 0, 1, 5, false);
        return b.Build("tree.pine");
    }

    /// <summary>A rounded boulder about 3 across. Slot: rock.</summary>
    public static Mesh RockA()
    {
        var b = new MeshBuilder(1);
        AddRock(b, 0, new Vector3(0, 0.4f, 0), new Vector3(1.6f, 1.3f, 1.4f), 3);
        return b.Build("rock.a");
    }

    /// <summary>A low, wide cluster of three stones about 6 across. Slot: rock.</summary>
    public static Mesh RockB()
    {
        var b = new MeshBuilder(1);
        AddRock(b, 0, new Vector3(0, 0.2f, 0), new Vector3(2.6f, 1.5f, 2.2f), 21);
        AddRock(b, 0, new Vector3(2.2f, 0f, 1.2f), new Vector3(1.4f, 1.0f, 1.3f), 22);
        AddRock(b, 0, new Vector3(-1.8f, -0.1f, 1.5f), new Vector3(1.1f, 0.8f, 1.0f), 23);
        return b.Build("rock.b");
    }

    /// <summary>A palm with its foot at the current origin.</summary>
    public static void AddPalm(MeshBuilder b, int bark, int leaves, int seed)
    {
        var rnd = new ArtRandom(seed);
        float height = rnd.Range(6.2f, 7.8f);
        float lean = rnd.Range(0.6f, 1.6f);
        // Seen from afar (a palm is a few pixels wide there) the trunk bends in two pieces of four sides.
        int segments = b.Reduced ? 2 : 3;
        int sides = b.Reduced ? 4 : 5;
        Vector3 Spine(float t) => new(lean * t * t, height * t, 0);
        for (int i = 0; i < segments; i++)
        {
            float t0 = i / (float)segments, t1 = (i + 1) / (float)segments;
            var tint = i % 2 == 0 ? _w : new Color(0.86f, 0.84f, 0.8f);
            // Both ends stay open: the foot is in the ground and the crown hides the top.
            b.Frustum(bark, Spine(t0), Spine(t1), 0.3f - 0.13f * t0, 0.3f - 0.13f * t1, sides, tint, capFrom: false, capTo: false, facetRadius: 0.3f);
        }
        var top = Spine(1f);
        int count = 6;
        float turn = rnd.Range(0f, 1f);
        for (int i = 0; i < count; i++)
        {
            float a = (i + turn) * 2f * MathF.PI / count;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0, dir.X);
            float len = rnd.Range(2.8f, 3.4f);
            var mid = top + dir * (len * 0.5f) + new Vector3(0, 0.45f, 0);
            var tip = top + dir * len + new Vector3(0, rnd.Range(-1.3f, -0.8f), 0);
            var tint = Palette.Jitter(_w, 0.18f, rnd.Next());
            if (b.Reduced)
            {
                // The frond as one bent blade: the same outline at its widest and its tip.
                b.TwoSidedTri(leaves, top, mid + side * 0.5f, tip, tint);
                b.TwoSidedTri(leaves, top, tip, mid - side * 0.5f, tint);
                continue;
            }
            b.TwoSided(leaves, top + side * 0.12f, mid + side * 0.5f, mid - side * 0.5f, top - side * 0.12f, tint);
            b.TwoSidedTri(leaves, mid + side * 0.5f, tip, mid - side * 0.5f, tint);
        }
        // The coconuts hide under the crown from afar.
        for (int i = 0; i < (b.Reduced ? 0 : 2); i++)
        {
            float a = i * 3.1f + turn;
            var c = top + new Vector3(MathF.Cos(a) * 0.25f, -0.3f, MathF.Sin(a) * 0.25f);
            b.Ball(bark, c, new Vector3(0.17f), 4, 2, new Color(0.55f, 0.42f, 0.3f));
        }
    }

    /// <summary>A pine with its foot at the current origin; <paramref name="tinted"/> darkens its needles in a shared leaf slot.</summary>
    public static void AddPine(MeshBuilder b, int bark, int needles, int seed, bool tinted)
    {
        var rnd = new ArtRandom(seed);
        float h = rnd.Range(6.5f, 9f);
        float r = h * rnd.Range(0.26f, 0.32f);
        // From afar the trunk shows only below the lowest tier, whose cone hides its top. The tiers keep their
        // facets: fewer would change the tree's outline by more than its trunk is wide.
        b.Prism(bark, Vector3.Zero, 0.28f, 0.2f, h * 0.3f, b.Reduced ? 4 : 5, _w, capBottom: false, capTop: !b.Reduced);
        var tint = tinted ? _pineTint : _w;
        for (int i = 0; i < 3; i++)
        {
            float y0 = h * (0.2f + 0.24f * i);
            float ri = r * (1f - 0.25f * i);
            b.Prism(needles, new Vector3(0, y0, 0), ri, 0f, h * 0.42f, 7, Palette.Jitter(tint, 0.12f, rnd.Next()), turnDegrees: i * 25f);
        }
    }

    /// <summary>A round bush in a leaf slot.</summary>
    public static void AddBush(MeshBuilder b, int leaves, Vector3 at, float size, int seed)
    {
        var rnd = new ArtRandom(seed);
        b.Ball(leaves, at + new Vector3(0, size * 0.35f, 0), new Vector3(size, size * 0.7f, size * rnd.Range(0.8f, 1.1f)), b.Reduced ? 5 : 6, b.Reduced ? 2 : 3, _bushTint);
    }

    /// <summary>A lumpy stone: a ball pushed in and out by seeded noise.</summary>
    public static void AddRock(MeshBuilder b, int slot, Vector3 centre, Vector3 radii, int seed)
    {
        var tint = Palette.Jitter(_w, 0.12f, ArtNoise.Unit(seed, 3, 9));
        b.Ball(slot, centre, radii, 6, 3, tint, unit =>
        {
            float n = ArtNoise.Value(unit.X * 1.7f + seed, unit.Z * 1.7f + unit.Y * 1.3f, seed);
            var flattened = new Vector3(unit.X, unit.Y < 0 ? unit.Y * 0.6f : unit.Y, unit.Z);
            return flattened * (1f + 0.22f * n);
        });
    }
}
