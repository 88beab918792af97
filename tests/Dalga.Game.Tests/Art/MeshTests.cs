/*
 * Checks the game's generated meshes against what drawing and scene placement rely on: valid
 * indices, unit normals that agree with the winding, faces turned outwards, plausible sizes and
 * boats that point along +Z. The theories run by mesh name and fetch the mesh from a library
 * shared through the fixture. One test registers the art into that shared library a second time,
 * which is harmless to the others only because registering again leaves existing meshes in place.
 * The last test builds its own small mesh to check how MeshBuilder treats mirrored and empty
 * faces.
 */
using Dalga.Engine.Rendering;
using Dalga.Game.Art;

namespace Dalga.Game.Tests.Art;

public class MeshTests(GeneratedArt art) : IClassFixture<GeneratedArt>
{

    /// <summary>
    /// Lists names only; the mesh is looked up when the case runs, so a new entry in MeshNames is
    /// covered without a change here.
    /// </summary>
    public static TheoryData<string> AllMeshes()
    {
        var data = new TheoryData<string>();
        foreach (var n in GameArt.MeshNames) data.Add(n);
        return data;
    }

    Mesh Get(string name) => art.Get(name);

    [Theory]
    [MemberData(nameof(AllMeshes))]
    public void Mesh_is_well_formed(string name)
    {
        var m = Get(name);
        Assert.Equal(name, m.Name);
        Assert.NotEmpty(m.Vertices);
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.True(m.Colors.Length == 0 || m.Colors.Length == m.Vertices.Length, "vertex colours must match the vertex count");
        // The slot table and the submeshes are matched by position, so their counts must agree
        // even where a slot is empty.
        Assert.Equal(GameArt.Slots[name].Length, m.Submeshes.Length);
        int triangles = 0;
        for (int s = 0; s < m.Submeshes.Length; s++)
        {
            var idx = m.Submeshes[s];
            Assert.True(idx.Length % 3 == 0, $"submesh {s} is not a triangle list");
            for (int t = 0; t < idx.Length; t += 3)
            {
                // Indices are checked before they are used, so a bad one fails as an assertion and
                // not as an exception from the array access below.
                foreach (var i in idx.AsSpan(t, 3).ToArray())
                    Assert.InRange(i, 0, m.Vertices.Length - 1);
                var a = m.Vertices[idx[t]]; var b = m.Vertices[idx[t + 1]]; var c = m.Vertices[idx[t + 2]];
                var cross = Vector3.Cross(b - a, c - a);
                // The length of the cross product is twice the triangle's area. Legs of 0.001 at a
                // right angle give 1e-6 and pass; corners on one line give about 0 and fail.
                Assert.True(cross.Length() > 1e-7f, $"degenerate triangle at {a} in submesh {s}");
                for (int k = 0; k < 3; k++)
                {
                    var n = m.Normals[idx[t + k]];
                    Assert.InRange(n.Length(), 0.999f, 1.001f);
                    // The winding the renderer culls by must agree with the lighting normal.
                    Assert.True(Vector3.Dot(n, cross) > 0, $"triangle at {a} in submesh {s} is wound against its normal");
                }
            }
            triangles += idx.Length / 3;
        }
        // Goes over the vertex array and not the indices, so vertices that no triangle uses are
        // checked too.
        foreach (var v in m.Vertices) Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
        foreach (var c in m.Colors)
        {
            Assert.InRange(c.R, 0f, 1f); Assert.InRange(c.G, 0f, 1f); Assert.InRange(c.B, 0f, 1f); Assert.InRange(c.A, 0f, 1f);
        }
        // The budget covers all slots together. The lower bound of 12 is the triangle count of a
        // single box.
        int budget = name.StartsWith("island.", StringComparison.Ordinal) ? 2500 : 1500;
        Assert.InRange(triangles, 12, budget);
    }

    /// <summary>
    /// Faces point out of the solid: the signed volume they enclose is positive. Sheets seen from
    /// both sides cancel out; a part turned inside out counts against. Islands are open height
    /// fields, so there every ground face must look up instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllMeshes))]
    public void Faces_point_outwards(string name)
    {
        var m = Get(name);
        if (name.StartsWith("island.", StringComparison.Ordinal))
        {
            // Looks at the normals alone; that the winding agrees with them is checked in
            // Mesh_is_well_formed.
            foreach (var slot in new[] { IslandSlots.Sand, IslandSlots.Grass })
                foreach (var i in m.Submeshes[slot])
                    Assert.True(m.Normals[i].Y > 0, $"{name}: ground faces down at {m.Vertices[i]}");
            return;
        }
        var (min, max) = m.Bounds();
        // A closed solid gives the same volume from any point, but open sheets do not, so the
        // centre of the bounds serves as a neutral reference.
        var o = (min + max) / 2;
        double volume = 0;
        foreach (var idx in m.Submeshes)
            for (int t = 0; t < idx.Length; t += 3)
            {
                var a = m.Vertices[idx[t]] - o; var b = m.Vertices[idx[t + 1]] - o; var c = m.Vertices[idx[t + 2]] - o;
                // Each term is the signed volume of the tetrahedron from the centre to the
                // triangle. A unit cube sums to 1 when wound outwards and to -1 when turned inside
                // out.
                volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            }
        Assert.True(volume > 0, $"{name}: faces point inwards on balance (signed volume {volume:0.000})");
    }

    // Size of each kind of thing, in world units: (largest extent min, max).
    [Theory]
    [InlineData("boat.racer", 6, 9)]
    [InlineData("boat.motorboat", 6, 9.5)]
    [InlineData("boat.torpedoboat", 6, 9.5)]
    [InlineData("boat.pursuer", 6, 10.5)]
    [InlineData("submarine", 12, 20)]
    [InlineData("human.standing", 1.6, 2)]
    [InlineData("lighthouse", 15, 25)]
    [InlineData("dock", 18, 22)]
    [InlineData("crate", 1, 1.5)]
    [InlineData("building.house", 5, 8)]
    [InlineData("building.warehouse", 12, 20)]
    [InlineData("tree.palm", 5, 10)]
    [InlineData("tree.pine", 6, 11)]
    [InlineData("ring.drop", 8, 12)]
    [InlineData("gate.finish", 12, 18)]
    [InlineData("island.small", 40, 90)]
    [InlineData("island.large", 150, 300)]
    public void Sizes_are_plausible(string name, double minExtent, double maxExtent)
    {
        var (min, max) = Get(name).Bounds();
        var size = max - min;
        // Only the longest side of the bounding box counts, whichever axis it lies on: 2 by 1.5 by
        // 7 is judged as 7.
        Assert.InRange(MathF.Max(size.X, MathF.Max(size.Y, size.Z)), (float)minExtent, (float)maxExtent);
    }

    [Theory]
    [InlineData("boat.racer")]
    [InlineData("boat.motorboat")]
    [InlineData("boat.torpedoboat")]
    [InlineData("boat.pursuer")]
    public void Boats_lie_along_z_with_the_bow_forward_and_float_at_the_waterline(string name)
    {
        var m = Get(name);
        Assert.True(GameArt.IsPaintedBoat(name));
        // The first three slots must hold geometry on every boat; later slots are not checked
        // here.
        for (int s = 0; s < 3; s++) Assert.NotEmpty(m.Submeshes[s]);
        var (min, max) = m.Bounds();
        Assert.True(max.Z - min.Z > 2.5f * (max.X - min.X), "a boat is long along Z and narrow across X");
        // Y = 0 is the waterline, so the lowest point must lie between 0.2 and 1 below it.
        Assert.InRange(min.Y, -1f, -0.2f);
        Assert.True(max.Y > 0.5f);
        // The bow is the pointed end: the hull is much narrower at its front than at its stern.
        var hull = m.Submeshes[BoatSlots.Hull].Select(i => m.Vertices[i]).ToArray();
        // The vertices are gathered through the slot's indices, so shared ones repeat; that does
        // not affect the minima and maxima taken here.
        float hullMin = hull.Min(v => v.Z), hullMax = hull.Max(v => v.Z), len = hullMax - hullMin;
        float widest = hull.Max(v => MathF.Abs(v.X));
        // Takes the widest point within the last 6% of the length, 0.48 on a hull 8 long. Widths
        // are distances from X = 0, so they are half-widths: with a widest of 1.25, the bow must
        // stay under 0.75 and the stern exceed 0.875.
        float bow = hull.Where(v => v.Z > hullMax - len * 0.06f).Max(v => MathF.Abs(v.X));
        float stern = hull.Where(v => v.Z < hullMin + len * 0.06f).Max(v => MathF.Abs(v.X));
        Assert.True(bow < 0.6f * widest && stern > 0.7f * widest, "the pointed bow must be at +Z and the broad transom at -Z");
    }

    [Fact]
    public void Registering_twice_changes_nothing_and_islands_are_the_same_every_time()
    {
        var before = art.Meshes.Get("island.harbour");
        GameArt.RegisterAll(art.Meshes);
        // Same compares references: the second registration must keep the very object, not put an
        // equal one in its place.
        Assert.Same(before, art.Meshes.Get("island.harbour"));
        foreach (var n in GameArt.MeshNames) Assert.True(art.Meshes.Has(n), n);

        // Scene content stands on generated land, so the land must not move between runs.
        var plan = IslandCatalog.Get("island.harbour")!;
        var again = new IslandTerrain(plan).Build();
        // Compares vertex by vertex in order and without a tolerance, so a changed order of
        // generation fails as well as a moved point.
        Assert.Equal(before!.Vertices, again.Vertices);
    }

    [Fact]
    public void Every_mesh_has_a_slot_table_and_distinct_boats()
    {
        // Both sides are sorted, so order does not matter, but a missing, surplus or repeated name
        // does.
        Assert.Equal(GameArt.MeshNames.OrderBy(n => n), GameArt.Slots.Keys.OrderBy(n => n));
        var boats = new[] { "boat.racer", "boat.motorboat", "boat.torpedoboat", "boat.pursuer" }.Select(Get).ToArray();
        // Starting j at i + 1 compares each pair once and never a boat with itself.
        for (int i = 0; i < boats.Length; i++)
            for (int j = i + 1; j < boats.Length; j++)
                Assert.NotEqual(boats[i].Bounds(), boats[j].Bounds());
    }

    [Fact]
    public void Builder_turns_mirrored_parts_and_drops_empty_faces()
    {
        var b = new MeshBuilder(1);
        // Mirroring in X moves the box from 0..1 to -1..0 and reverses the winding of its
        // triangles, which the builder has to turn back.
        b.Transform = Matrix4x4.CreateScale(-1, 1, 1);
        b.Box(0, Vector3.Zero, Vector3.One, Color.White);
        b.Transform = Matrix4x4.Identity;
        // The three corners lie on one line, so the triangle has no area and must add nothing.
        b.Tri(0, Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2, Color.White);
        var m = b.Build("test");
        // 12 box triangles with three vertices of their own make 36; the empty triangle would have
        // made it 39. Unshared vertices also let the loop below step through the array in threes
        // without indices.
        Assert.Equal(36, m.Vertices.Length);
        var mid = new Vector3(-0.5f, 0.5f, 0.5f);
        for (int t = 0; t < m.Vertices.Length; t += 3)
        {
            // The box is convex, so the direction from its centre to any corner of a face tells
            // which side is outside.
            var cross = Vector3.Cross(m.Vertices[t + 1] - m.Vertices[t], m.Vertices[t + 2] - m.Vertices[t]);
            Assert.True(Vector3.Dot(cross, m.Vertices[t] - mid) > 0, "a mirrored box must still face outwards");
        }
    }
}
