/*
 * Tests the cheaper low-detail copies that some meshes carry, and the builder mode that makes
 * geometry cheaper. The first tests read finished meshes from the shared fixture and hold a copy
 * against its full mesh: slots, bounds, tints, winding and triangle count. The later ones leave
 * the fixture alone and drive MeshBuilder's reduced mode and the hull thinning directly, with
 * small parts whose triangle counts can be worked out by hand. The list of meshes that have a copy
 * is built in a static method, which cannot reach the fixture and so generates a library of its
 * own.
 */
using Dalga.Engine.Rendering;
using Dalga.Game.Art;

namespace Dalga.Game.Tests.Art;

public class LowDetailTests(GeneratedArt art) : IClassFixture<GeneratedArt>
{

    Mesh Get(string name) => art.Get(name);

    /// <summary>
    /// Counts over all slots; the integer division ignores a leftover index or two, so the drop-in
    /// test checks separately that the copy's lists divide by three.
    /// </summary>
    static int Triangles(Mesh m) => m.Submeshes.Sum(s => s.Length / 3);

    public static TheoryData<string> MeshesWithACopy()
    {
        var data = new TheoryData<string>();
        var generated = new GeneratedArt();
        // Only meshes that carry a copy become cases, which is why the test may read LowDetail
        // without a null check. A mesh that loses its copy drops out of this list silently; the
        // tests on busy meshes and wooded islands are the ones that notice.
        foreach (var n in GameArt.MeshNames)
            if (generated.Get(n).LowDetail is not null) data.Add(n);
        return data;
    }

    /// <summary>
    /// The copy is what is drawn instead of the mesh from afar: it must be a drop-in, so that the
    /// switch neither changes the object's size, colours or slots nor breaks the renderer's culling.
    /// </summary>
    [Theory]
    [MemberData(nameof(MeshesWithACopy))]
    public void Copy_is_a_drop_in_for_the_full_mesh(string name)
    {
        var full = Get(name);
        var low = full.LowDetail!;
        // Detail has two levels only: a copy must not carry a copy of its own.
        Assert.Null(low.LowDetail);
        Assert.Equal(full.Submeshes.Length, low.Submeshes.Length);
        Assert.Equal(low.Vertices.Length, low.Normals.Length);
        // Colours are required here, one per vertex, because the tint check below indexes them.
        Assert.Equal(low.Vertices.Length, low.Colors.Length);
        // The saving is the share of triangles that must go. With a saving of 0.25, a mesh of 400
        // triangles could have a copy of at most 300.
        float saving = name.StartsWith("island.", StringComparison.Ordinal) ? GameArt.MinIslandLowDetailSaving : GameArt.MinLowDetailSaving;
        Assert.True(Triangles(low) <= Triangles(full) * (1 - saving),
            $"{name}: {Triangles(low)} of {Triangles(full)} triangles is not worth a copy");

        var (fMin, fMax) = full.Bounds();
        var (lMin, lMax) = low.Bounds();
        // The slack applies to each of the six sides of the box separately, in world units
        // whatever the size of the mesh.
        const float Slack = 0.1f;
        for (int k = 0; k < 3; k++)
        {
            Assert.True(MathF.Abs(fMin[k] - lMin[k]) <= Slack && MathF.Abs(fMax[k] - lMax[k]) <= Slack,
                $"{name}: bounds {lMin}..{lMax} stray from the full {fMin}..{fMax}");
        }

        // Sums the signed volumes of the tetrahedra between a fixed point and each triangle:
        // outward faces add, inward faces subtract. The point is the centre of the full mesh's
        // bounds.
        double volume = 0;
        var o = (fMin + fMax) / 2;
        for (int s = 0; s < low.Submeshes.Length; s++)
        {
            var idx = low.Submeshes[s];
            Assert.True(idx.Length % 3 == 0);
            // The range comes from the same slot of the full mesh, so a part that moved to another
            // slot is caught when its tint falls outside that slot's range.
            var (tintLo, tintHi) = TintRange(full, s);
            for (int t = 0; t < idx.Length; t += 3)
            {
                var a = low.Vertices[idx[t]]; var b = low.Vertices[idx[t + 1]]; var c = low.Vertices[idx[t + 2]];
                // One test covers nine numbers, since a NaN or an infinity in any of them leaves
                // the sum non-finite.
                Assert.True(float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z + c.X + c.Y + c.Z), $"{name}: NaN in submesh {s}");
                // Left unnormalised, as only its sign against the normals matters. A triangle
                // without area gives a zero vector, and the strict comparison below rejects that
                // too.
                var cross = Vector3.Cross(b - a, c - a);
                for (int k = 0; k < 3; k++)
                {
                    int i = idx[t + k];
                    var n = low.Normals[i];
                    Assert.InRange(n.Length(), 0.999f, 1.001f);
                    Assert.True(Vector3.Dot(n, cross) > 0, $"{name}: triangle at {a} in submesh {s} is wound against its normal");
                    var col = low.Colors[i];
                    Assert.True(col.R >= tintLo.X - 1e-4f && col.G >= tintLo.Y - 1e-4f && col.B >= tintLo.Z - 1e-4f
                        && col.R <= tintHi.X + 1e-4f && col.G <= tintHi.Y + 1e-4f && col.B <= tintHi.Z + 1e-4f,
                        $"{name}: tint {col.R:0.00},{col.G:0.00},{col.B:0.00} in submesh {s} is not one the full mesh has there");
                }
                volume += Vector3.Dot(a - o, Vector3.Cross(b - o, c - o)) / 6.0;
            }
        }
        // An island is an open height field with no inside to face away from; the winding check above covers it.
        if (!name.StartsWith("island.", StringComparison.Ordinal))
            Assert.True(volume > 0, $"{name}: the copy's faces point inwards on balance");
    }

    /// <summary>
    /// Finds the lowest and highest value of each channel separately over the vertices the slot
    /// uses, so blends of the slot's tints lie inside the range. For an empty slot the result stays
    /// inverted, with Lo above Hi, and no colour can pass: a copy may not fill a slot that the full
    /// mesh leaves empty.
    /// </summary>
    static (Vector3 Lo, Vector3 Hi) TintRange(Mesh m, int sub)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var i in m.Submeshes[sub])
        {
            var c = new Vector3(m.Colors[i].R, m.Colors[i].G, m.Colors[i].B);
            lo = Vector3.Min(lo, c);
            hi = Vector3.Max(hi, c);
        }
        return (lo, hi);
    }

    // The meshes that fill the harbour view, and the share of their triangles the copy may keep.
    [Theory]
    [InlineData("boat.racer", 0.55)]
    [InlineData("boat.motorboat", 0.5)]
    [InlineData("boat.torpedoboat", 0.55)]
    [InlineData("boat.pursuer", 0.6)]
    [InlineData("dock", 0.4)]
    [InlineData("harbour.quay", 0.55)]
    [InlineData("barrel", 0.45)]
    [InlineData("buoy.red", 0.55)]
    [InlineData("buoy.green", 0.6)]
    [InlineData("lighthouse", 0.7)]
    [InlineData("building.house", 0.72)]
    [InlineData("crane", 0.75)]
    [InlineData("human.standing", 0.35)]
    [InlineData("human.sitting", 0.42)]
    public void Busy_meshes_get_a_much_cheaper_copy(string name, double maxShare)
    {
        var full = Get(name);
        Assert.NotNull(full.LowDetail);
        // The cast comes before the division; in integers any smaller copy would have a share of 0
        // and pass. At a limit of 0.55, 200 full triangles allow at most 110.
        double share = (double)Triangles(full.LowDetail!) / Triangles(full);
        Assert.True(share <= maxShare, $"{name}: the copy keeps {share:P0} of the triangles");
    }

    [Fact]
    public void Wooded_islands_get_a_copy_and_a_copy_that_saves_too_little_is_dropped()
    {
        foreach (var plan in IslandCatalog.All)
        {
            // Their trees and bushes are what the copy thins out; a bare islet has nothing to thin.
            bool wooded = plan.Flora != IslandFlora.Bare;
            if (wooded) Assert.NotNull(Get(plan.Mesh).LowDetail);
        }
        foreach (var n in GameArt.MeshNames)
        {
            var m = Get(n);
            // A copy that saves too little is dropped, never kept half-way.
            var low = GameArt.LowDetail(m, () => m);
            // The generator handed in returns the full mesh itself, a copy that saves nothing, so
            // the result must be null for every registered mesh.
            Assert.Null(low);
        }
    }

    [Fact]
    public void Reduced_mode_is_scoped_to_its_thread_and_restored()
    {
        // The mode must be off at the start, or the checks after the scope would prove nothing
        // about restoring it.
        Assert.False(MeshBuilder.ReducedDetailActive);
        Assert.False(new MeshBuilder(1).Reduced);
        MeshBuilder made;
        using (MeshBuilder.ReducedDetail())
        {
            Assert.True(MeshBuilder.ReducedDetailActive);
            using (MeshBuilder.ReducedDetail()) Assert.True(MeshBuilder.ReducedDetailActive);
            Assert.True(MeshBuilder.ReducedDetailActive, "closing an inner scope must not end the outer one");

            // Starts as true so that the assertion fails unless the thread really ran and wrote
            // false. Join makes sure the write has happened before it is read.
            bool other = true;
            var thread = new Thread(() => other = MeshBuilder.ReducedDetailActive || new MeshBuilder(1).Reduced);
            thread.Start();
            thread.Join();
            Assert.False(other, "another thread must still build full detail");
            // Made inside the scope but examined after it has closed, to show that the builder
            // took the mode at construction.
            made = new MeshBuilder(1);
        }
        Assert.False(MeshBuilder.ReducedDetailActive);
        Assert.True(made.Reduced, "a builder keeps the mode it was made in");
        Assert.False(new MeshBuilder(1).Reduced);

        // A generator that fails half-way must not leave the thread in reduced mode.
        Assert.Throws<InvalidOperationException>(new Action(() =>
        {
            // The exception leaves through the using block, whose Dispose has to restore the mode
            // on the way out. The body never ends normally and would fit a Func as well, so the
            // Action is spelled out to choose the overload.
            using (MeshBuilder.ReducedDetail()) throw new InvalidOperationException();
        }));
        Assert.False(MeshBuilder.ReducedDetailActive);
    }

    /// <summary>
    /// Each row holds a description, the drawing call and the triangles expected in reduced mode. A
    /// prism of n sides takes 2n triangles round the side and n - 2 for each cap, so 10 + 3 + 3
    /// means the 8-sided drum came down to five sides, while 20 + 8 + 8 means the tower kept its
    /// ten. For the ring, 18 * 4 * 2 means 24 steps became 18 and the 4 stayed.
    /// </summary>
    public static TheoryData<string, Action<MeshBuilder>, int> ReducedParts() => new()
    {
        // Specks go, judged by their largest extent after the transform.
        { "a 10 cm box", b => b.Box(0, Vector3.Zero, new Vector3(0.1f), Color.White), 0 },
        { "a 10 cm box scaled up three times", b => { b.Transform = Matrix4x4.CreateScale(3f); b.Box(0, Vector3.Zero, new Vector3(0.1f), Color.White); }, 12 },
        { "a thin board 2 m long", b => b.Box(0, Vector3.Zero, new Vector3(2f, 0.03f, 0.03f), Color.White), 12 },
        { "a small ball", b => b.Ball(0, Vector3.Zero, new Vector3(0.05f), 6, 3, Color.White), 0 },
        { "a 6 cm block", b => b.Block(0, Vector3.Zero, new Vector3(0.06f, 0, 0), new Vector3(0.06f, 0, 0.06f), new Vector3(0, 0, 0.06f),
            new Vector3(0, 0.06f, 0), new Vector3(0.06f, 0.06f, 0), new Vector3(0.06f, 0.06f, 0.06f), new Vector3(0, 0.06f, 0.06f), Color.White), 0 },
        // A long hairline rod stays, as three sides without its end caps.
        { "a cable 3 m long", b => b.Frustum(0, Vector3.Zero, new Vector3(0, 0, 3f), 0.02f, 0.02f, 6, Color.White), 6 },
        { "a short stub of cable", b => b.Frustum(0, Vector3.Zero, new Vector3(0, 0, 0.1f), 0.02f, 0.02f, 6, Color.White), 0 },
        // A square post stays square; round parts lose facets only while the outline stays put.
        { "a square post", b => b.Prism(0, Vector3.Zero, 0.2f, 0.2f, 2f, 4, Color.White), 8 + 2 + 2 },
        { "an 8-sided drum, 30 cm", b => b.Prism(0, Vector3.Zero, 0.3f, 0.3f, 1f, 8, Color.White), 10 + 3 + 3 },
        { "a 6-sided post, 15 cm", b => b.Prism(0, Vector3.Zero, 0.15f, 0.15f, 1f, 6, Color.White), 6 + 1 + 1 },
        { "a 10-sided tower, 3 m", b => b.Prism(0, Vector3.Zero, 3f, 3f, 5f, 10, Color.White), 20 + 8 + 8 },
        { "a head", b => b.Ball(0, Vector3.Zero, new Vector3(0.13f, 0.15f, 0.14f), 7, 4, Color.White), 4 * 2 },
        { "a boulder keeps its facets", b => b.Ball(0, Vector3.Zero, new Vector3(1.6f), 6, 3, Color.White), 6 + 12 + 6 },
        { "a ring 10 m across", b => b.Torus(0, Vector3.Zero, 5f, 0.1f, 24, 4, Color.White), 18 * 4 * 2 },
    };

    [Theory]
    [MemberData(nameof(ReducedParts))]
    public void Reduced_builder_drops_specks_and_spare_facets(string part, Action<MeshBuilder> draw, int triangles)
    {
        // Both builders get their mode as an argument, so the result does not hang on the thread's
        // scope. The same delegate draws into each and must set any transform itself.
        var full = new MeshBuilder(1, reduced: false);
        draw(full);
        var low = new MeshBuilder(1, reduced: true);
        draw(low);
        Assert.True(low.TriangleCount <= full.TriangleCount, part);
        Assert.Equal(triangles, low.TriangleCount);
    }

    [Theory]
    [InlineData(7.6f, 1.25f, 0.72f, 0.98f, 0.42f)]
    [InlineData(9.2f, 1.7f, 1.1f, 1.5f, 0.55f)]
    public void Thinned_hull_keeps_its_ends_and_its_lines(float length, float beam, float sheerAft, float sheerBow, float draft)
    {
        var sections = HullShape.Planing(length, beam, sheerAft, sheerBow, draft);
        var thin = HullShape.Thinned(sections, MeshBuilder.OutlineTolerance);
        // At least one section between the ends must survive and at least two must go, so the
        // thinning has to do something without flattening the hull to a single loft.
        Assert.InRange(thin.Length, 3, sections.Length - 2);
        Assert.Equal(sections[0], thin[0]);
        Assert.Equal(sections[^1], thin[^1]);
        // Every dropped section lies on the straight loft between the kept ones around it.
        Span<Vector3> a = stackalloc Vector3[4];
        // The buffers are reused for each section; a stackalloc inside the loop would use more
        // stack on every pass, as it is released only when the method returns.
        Span<Vector3> c = stackalloc Vector3[4];
        Span<Vector3> m = stackalloc Vector3[4];
        foreach (var s in sections)
        {
            // Finds the kept pair around the section, relying on Z rising along the hull. With
            // kept sections at Z 0, 2 and 5, one at 3 gives k = 1 and t = 1/3. A kept section
            // meets itself at t = 0 or 1 and passes trivially.
            int k = 0;
            while (k + 1 < thin.Length && thin[k + 1].Z < s.Z) k++;
            if (k + 1 >= thin.Length) continue;
            HullShape.Points(thin[k], a);
            HullShape.Points(thin[k + 1], c);
            HullShape.Points(s, m);
            float t = (s.Z - thin[k].Z) / (thin[k + 1].Z - thin[k].Z);
            // Compares the four outline points one by one with the interpolated ones; the extra
            // 1e-5 absorbs float rounding.
            for (int p = 0; p < 4; p++)
                Assert.True(Vector3.Distance(Vector3.Lerp(a[p], c[p], t), m[p]) <= MeshBuilder.OutlineTolerance + 1e-5f, $"section at z {s.Z} point {p}");
        }
    }
}
