/*
 * Turns an island plan into one mesh, built around a single height function. The ground grid
 * samples that function at its vertices, while trees, bushes and boulders are scattered by drawing
 * random points and keeping those whose height and distance to terraces suit them. The plan is the
 * only state held, and all randomness comes from its seed, so a second run, such as the one for
 * the low-detail copy, picks the same spots.
 */
namespace Dalga.Game.Art;

/// <summary>
/// The land of one island as a height field around its own origin: sandy beaches rising into
/// green hills, with trees, bushes and shore rocks. Height 0 is the still waterline.
/// </summary>
public sealed class IslandTerrain
{
    /// <summary>Deepest point of the underwater skirt; the seabed is never drawn lower.</summary>
    public const float SeabedDepth = -6f;

    /// <summary>How far the drawn coast may stray from a lobe's circle, as a share of its radius.</summary>
    public const float CoastWobble = 0.03f;

    const float BeachTop = 0.9f;
    const int MaxTrees = 18;
    const float FlatBlend = 10f;

    readonly IslandPlan _plan;

    public IslandTerrain(IslandPlan plan)
    {
        // Without a lobe the extent would stay inside out, with Min above Max, and no grid could
        // be laid over it.
        if (plan.Lobes.Length == 0) throw new ArgumentException($"Island '{plan.Mesh}' has no lobes.", nameof(plan));
        _plan = plan;
    }

    public IslandPlan Plan => _plan;

    /// <summary>Land height at a point of the island's plane (negative under water).</summary>
    public float Height(float x, float z)
    {
        var p = new Vector2(x, z);
        float best = float.NegativeInfinity;
        float wobble = ArtNoise.Fbm(x / 23f, z / 23f, _plan.Seed + 101);
        foreach (var lobe in _plan.Lobes)
        {
            float d = lobe.Distance(p) - lobe.Radius * CoastWobble * wobble;
            float inside = lobe.Radius - d;
            float h;
            // The sea floor drops 0.3 per unit, so it lies about 4.2 deep at the 14-unit margin
            // that Extent adds.
            if (inside < 0) h = inside * 0.3f;
            else
            {
                // The beach takes 12% of the radius, held between 4 and 14 units. A lobe of radius
                // 100 gets 12 units of sand, and 6 units in the ground stands at 0.45.
                float beach = Math.Clamp(lobe.Radius * 0.12f, 4f, 14f);
                if (inside < beach) h = BeachTop * inside / beach;
                else
                {
                    float s = (inside - beach) / MathF.Max(1f, lobe.Radius - beach);
                    float rise = MathF.Pow(Smooth(s), 0.75f);
                    h = BeachTop + (lobe.Height - BeachTop) * rise;
                    // The hill noise fades in over the first 35% of the climb; at full strength
                    // from the start it would leave a step where the beach ends.
                    h += ArtNoise.Fbm(x / 17f, z / 17f, _plan.Seed + 7) * lobe.Height * 0.16f * Smooth(s / 0.35f);
                }
            }
            if (h > best) best = h;
        }
        // Only dry land is levelled, so a terrace reaching past the shore does not lift the sea
        // floor. Inside the radius w is 1 and the ground takes the terrace height; 5 units outside
        // it is halfway there. Where terraces overlap, the later one in the plan has the last
        // word.
        if (best > 0)
            foreach (var flat in _plan.Flats)
            {
                float w = 1f - Smooth((Vector2.Distance(p, flat.Centre) - flat.Radius) / FlatBlend);
                if (w > 0) best += (flat.Height - best) * w;
            }
        return MathF.Max(best, SeabedDepth);
    }

    /// <summary>True inside a terrace (where nothing grows and buildings stand).</summary>
    public bool OnFlat(float x, float z, float margin = 0f)
    {
        var p = new Vector2(x, z);
        foreach (var f in _plan.Flats)
            if (Vector2.Distance(p, f.Centre) < f.Radius + margin) return true;
        return false;
    }

    /// <summary>The island's extent in its plane, with the underwater skirt.</summary>
    public (Vector2 Min, Vector2 Max) Extent()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var l in _plan.Lobes)
        {
            var r = new Vector2(l.Radius + 14f);
            min = Vector2.Min(min, Vector2.Min(l.A, l.B) - r);
            max = Vector2.Max(max, Vector2.Max(l.A, l.B) + r);
        }
        return (min, max);
    }

    public Mesh Build()
    {
        var b = new MeshBuilder(IslandSlots.Count);
        AddGround(b);
        AddDetails(b);
        return b.Build(_plan.Mesh);
    }

    void AddGround(MeshBuilder b)
    {
        var (min, max) = Extent();
        float maxRadius = 0;
        foreach (var l in _plan.Lobes) maxRadius = MathF.Max(maxRadius, l.Radius + Vector2.Distance(l.A, l.B) * 0.5f);
        float cell = Math.Clamp(maxRadius / 7.5f, 3f, 13f);
        int nx = (int)MathF.Ceiling((max.X - min.X) / cell), nz = (int)MathF.Ceiling((max.Y - min.Y) / cell);
        var grid = new Vector3[nx + 1, nz + 1];
        for (int i = 0; i <= nx; i++)
            for (int j = 0; j <= nz; j++)
            {
                // Inner vertices are pushed off the grid to break up its rows, and the height is
                // taken at the moved spot. Border vertices slide at most along their own edge,
                // which keeps the outline straight.
                float jx = i == 0 || i == nx ? 0 : ArtNoise.Signed(i, j, _plan.Seed) * 0.32f * cell;
                float jz = j == 0 || j == nz ? 0 : ArtNoise.Signed(i, j, _plan.Seed + 1) * 0.32f * cell;
                float x = min.X + i * cell + jx, z = min.Y + j * cell + jz;
                grid[i, j] = new Vector3(x, Height(x, z), z);
            }
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                var p00 = grid[i, j]; var p10 = grid[i + 1, j]; var p11 = grid[i + 1, j + 1]; var p01 = grid[i, j + 1];
                bool flip = (ArtNoise.Hash(i, j, _plan.Seed + 3) & 1) == 0;
                if (flip) { Face(b, p00, p10, p11, i, j, 0); Face(b, p00, p11, p01, i, j, 1); }
                else { Face(b, p00, p10, p01, i, j, 0); Face(b, p10, p11, p01, i, j, 1); }
            }
    }

    void Face(MeshBuilder b, Vector3 a, Vector3 c, Vector3 d, int i, int j, int half)
    {
        float top = MathF.Max(a.Y, MathF.Max(c.Y, d.Y));
        // The highest corner decides, so a triangle that crosses the waterline is kept whole.
        if (top < -0.8f) return;
        var n = Vector3.Normalize(Vector3.Cross(c - a, d - a));
        // With the normal turned upwards, n.Y reads as steepness: 1 is level, 0.9 about 26 degrees
        // and 0.74 about 42.
        if (n.Y < 0) n = -n;
        float avg = (a.Y + c.Y + d.Y) / 3f;
        var centre = (a + c + d) / 3f;
        float unit = ArtNoise.Unit(i * 2 + half, j, _plan.Seed + 5);
        // The order of the tests matters: a terrace at 1.45 lies above the sand limit of 1.05 and
        // could come out as grass if it were not asked for first.
        int slot;
        var tint = Palette.White;
        bool bare = _plan.Flora == IslandFlora.Bare;
        // Terraces are beaten earth: the sand colour, a shade darker, under streets and yards.
        if (OnFlat(centre.X, centre.Z) && avg > 0.5f) { slot = IslandSlots.Sand; tint = new Color(0.9f, 0.86f, 0.8f); }
        else if (avg < BeachTop + 0.15f)
        {
            slot = IslandSlots.Sand;
            // Wet sand and the shallows read darker.
            if (avg < 0.15f) tint = new Color(0.86f, 0.84f, 0.8f);
        }
        else if (n.Y < (bare ? 0.9f : 0.74f) || avg > RockLine()) slot = IslandSlots.Rock;
        else slot = IslandSlots.Grass;
        b.TriFacing(slot, a, c, d, Vector3.UnitY, Palette.Jitter(tint, 0.1f, unit));
    }

    /// <summary>
    /// Islands whose highest lobe is 22 or less get no bare summit; one of 26 turns to rock above
    /// about 21.3.
    /// </summary>
    float RockLine()
    {
        float h = 0;
        foreach (var l in _plan.Lobes) h = MathF.Max(h, l.Height);
        return h > 22f ? h * 0.82f : float.PositiveInfinity;
    }

    void AddDetails(MeshBuilder b)
    {
        // One generator feeds trees, bushes and boulders in turn, so an extra draw anywhere shifts
        // everything placed after it.
        var rnd = new ArtRandom(_plan.Seed * 31 + 7);
        var (min, max) = Extent();
        // Each lobe counts as a capsule, and overlaps count twice. Circles of radius 24 and 14
        // give about 2425, which at density 0.9 makes 2 trees.
        float area = 0;
        foreach (var l in _plan.Lobes) area += MathF.PI * l.Radius * l.Radius + 2f * l.Radius * Vector2.Distance(l.A, l.B);
        // Capped so that a big island stays cheap to draw; density thins out on the large ones.
        int trees = _plan.Flora == IslandFlora.Bare ? 0 : Math.Min(MaxTrees, (int)(area / 1000f * _plan.TreeDensity));
        var placed = new List<Vector2>();
        // Twenty tries per tree bound the search: an island with little fitting ground ends up
        // with fewer trees instead of looping for ever.
        int tries = trees * 20;
        for (int k = 0; k < tries && placed.Count < trees; k++)
        {
            float x = rnd.Range(min.X, max.X), z = rnd.Range(min.Y, max.Y);
            float h = Height(x, z);
            // Trees crowd the lower slopes, where they are seen from a boat.
            if (h < 1.3f || h > 9f || Slope(x, z) > 0.55f || OnFlat(x, z, 6f) || h > RockLine() - 1f) continue;
            var p = new Vector2(x, z);
            if (TooClose(placed, p, 7.5f)) continue;
            placed.Add(p);
            bool palm = _plan.Flora switch
            {
                IslandFlora.Palms => true,
                IslandFlora.Pines => false,
                _ => h < 6f,
            };
            float scale = rnd.Range(1.1f, 1.6f);
            var at = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(rnd.Range(0, 6.283f)) * Matrix4x4.CreateTranslation(x, h - 0.25f, z);
            int seed = _plan.Seed * 1000 + placed.Count;
            b.With(at, () =>
            {
                if (palm) NatureMeshes.AddPalm(b, IslandSlots.Bark, IslandSlots.Leaves, seed);
                else NatureMeshes.AddPine(b, IslandSlots.Bark, IslandSlots.Leaves, seed, tinted: true);
            });
        }
        int bushes = _plan.Flora == IslandFlora.Bare ? 0 : trees / 3 + 1;
        var bushAt = new List<Vector2>();
        for (int k = 0; k < bushes * 15 && bushAt.Count < bushes; k++)
        {
            float x = rnd.Range(min.X, max.X), z = rnd.Range(min.Y, max.Y);
            float h = Height(x, z);
            if (h < 1.2f || Slope(x, z) > 0.6f || OnFlat(x, z, 3f)) continue;
            var p = new Vector2(x, z);
            if (TooClose(placed, p, 3f) || TooClose(bushAt, p, 4f)) continue;
            bushAt.Add(p);
            NatureMeshes.AddBush(b, IslandSlots.Leaves, new Vector3(x, h - 0.2f, z), rnd.Range(1.0f, 1.8f), _plan.Seed + bushAt.Count);
        }
        // Boulders where the beach meets the water.
        float perimeter = 0;
        foreach (var l in _plan.Lobes) perimeter += 2f * MathF.PI * l.Radius;
        // Bare islands get boulders too. Radii 24 and 14 add up to a perimeter of about 239, hence
        // 3 boulders.
        int rocks = Math.Min(10, (int)(perimeter / 80f) + 1);
        var rockAt = new List<Vector2>();
        for (int k = 0; k < rocks * 30 && rockAt.Count < rocks; k++)
        {
            float x = rnd.Range(min.X, max.X), z = rnd.Range(min.Y, max.Y);
            float h = Height(x, z);
            if (h < -0.3f || h > 0.5f || OnFlat(x, z, 4f)) continue;
            var p = new Vector2(x, z);
            if (TooClose(rockAt, p, 12f)) continue;
            rockAt.Add(p);
            float size = rnd.Range(0.9f, 2.0f);
            NatureMeshes.AddRock(b, IslandSlots.Rock, new Vector3(x, h + size * 0.2f, z), new Vector3(size * 1.2f, size, size * 1.1f), _plan.Seed + 50 + rockAt.Count);
        }
    }

    /// <summary>
    /// Rise per unit of ground, from height differences across 3 units each way; 0.55 is about 29
    /// degrees. It costs four Height calls, so callers test the height first.
    /// </summary>
    float Slope(float x, float z)
    {
        const float Step = 1.5f;
        float dx = Height(x + Step, z) - Height(x - Step, z);
        float dz = Height(x, z + Step) - Height(x, z - Step);
        return MathF.Sqrt(dx * dx + dz * dz) / (2f * Step);
    }

    static bool TooClose(List<Vector2> points, Vector2 p, float distance)
    {
        foreach (var q in points)
            if (Vector2.DistanceSquared(p, q) < distance * distance) return true;
        return false;
    }

    /// <summary>
    /// The clamp lets callers pass values out of range: inside a terrace Height hands in a negative
    /// one and relies on getting 0.
    /// </summary>
    static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
