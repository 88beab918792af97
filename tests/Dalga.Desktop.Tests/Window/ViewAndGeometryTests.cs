using Dalga.Desktop.Rendering;

namespace Dalga.Desktop.Tests.Window;

public class ViewAndGeometryTests
{
    static Vector3 Ndc(Vector3 world, Vector3 eye, Quaternion rot)
    {
        var vp = ViewMath.View(eye, rot) * ViewMath.Perspective(60, 16f / 9f, 0.3f, 1000f);
        var c = ViewMath.Project(world, vp);
        return new Vector3(c.X / c.W, c.Y / c.W, c.W);
    }

    // The engine is left-handed and GL right-handed: a mirror slipped in anywhere would swap left and right.
    [Theory]
    [InlineData(0f, 1f, 0f, 5f, 1, 0)]    // right of a camera looking along +Z is screen right
    [InlineData(0f, 0f, 1f, 5f, 0, 1)]    // up is screen up
    [InlineData(90f, 0f, 0f, -5f, 1, 0)]  // after turning right (yaw +90, facing +X) the old -Z side is on the right
    [InlineData(-90f, 0f, 0f, 5f, 1, 0)]  // after turning left (facing -X), +Z is on the right
    public void Points_land_on_the_side_of_the_screen_the_engine_puts_them(float yaw, float x, float y, float z, int signX, int signY)
    {
        var rot = FloatMath.Euler(new Vector3(0, yaw, 0));
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var p = forward * 10f + new Vector3(x, y, 0) + (yaw != 0 ? new Vector3(0, 0, z) : Vector3.Zero);
        var ndc = Ndc(p, Vector3.Zero, rot);
        Assert.True(ndc.Z > 0, "the point should be in front");
        if (signX != 0) Assert.Equal(signX, MathF.Sign(ndc.X));
        if (signY != 0) Assert.Equal(signY, MathF.Sign(ndc.Y));
    }

    [Fact]
    public void Frustum_keeps_what_is_ahead_and_drops_what_is_behind_or_beyond_the_far_plane()
    {
        var vp = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(60, 16f / 9f, 0.3f, 500f);
        var f = Frustum.FromViewProjection(vp);
        Assert.True(f.SphereVisible(new Vector3(0, 0, 50), 1));
        Assert.False(f.SphereVisible(new Vector3(0, 0, -50), 1));
        Assert.False(f.SphereVisible(new Vector3(0, 0, 600), 1));
        Assert.True(f.SphereVisible(new Vector3(0, 0, -1), 2));   // straddles the camera
        Assert.True(f.BoxVisible(new Vector3(-500, -1, 10), new Vector3(500, 1, 20)));
        Assert.False(f.BoxVisible(new Vector3(200, 0, 10), new Vector3(210, 1, 20)));  // far off to the side
    }

    static Mesh Quad(bool counterClockwise)
    {
        var v = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1) };
        int[] tris = counterClockwise ? new[] { 0, 1, 2, 0, 2, 3 } : new[] { 0, 2, 1, 0, 3, 2 };
        return new Mesh("quad") { Vertices = v, Normals = Enumerable.Repeat(Vector3.UnitY, 4).ToArray(), Submeshes = new[] { tris, new[] { 0, 1, 9 } } };
    }

    /// <summary>A finely tessellated, gently bumpy sheet of 40 x 40 units, each 2 x 2 quad in the given slot.</summary>
    static MeshData BumpySheet(Func<int, int, int> slotOf)
    {
        var d = new MeshData();
        var remap = new Dictionary<int, int>();
        for (int gx = 0; gx < 20; gx++)
            for (int gz = 0; gz < 20; gz++)
            {
                var q = Quad(true);
                q.Vertices = q.Vertices.Select(v => new Vector3(v.X * 2, MathF.Sin(gx + v.X) * 0.2f, v.Z * 2)).ToArray();
                q.Submeshes = new[] { q.Submeshes[0] };
                d.TryAppend(q, Matrix4x4.CreateTranslation(gx * 2, 0, gz * 2), new[] { slotOf(gx, gz) }, remap);
            }
        return d;
    }

    static Vector3 GeometricNormal(MeshData d, int t)
    {
        var a = d.Positions[d.Indices[t]]; var b = d.Positions[d.Indices[t + 1]]; var c = d.Positions[d.Indices[t + 2]];
        return Vector3.Cross(b - a, c - a);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]   // a mirrored object must still face out
    public void Merged_triangles_always_wind_so_that_their_face_points_along_the_normals(bool ccw, float mirror)
    {
        var d = new MeshData();
        var world = Matrix4x4.CreateScale(mirror, 1, 1) * Matrix4x4.CreateTranslation(10, 0, 0);
        Assert.True(d.TryAppend(Quad(ccw), world, new[] { 3, 4 }, new Dictionary<int, int>()));
        // The second submesh's triangle names a vertex that does not exist: it is left out, not drawn wrongly.
        Assert.Equal(2, d.TriangleCount);
        for (int t = 0; t < d.Indices.Count; t += 3)
        {
            Assert.True(GeometricNormal(d, t).Y > 0);
            Assert.True(d.Normals[d.Indices[t]].Y > 0.99f);
        }
        Assert.All(d.Slots, s => Assert.Equal(3f, s));
        Assert.InRange(d.Min.X, mirror > 0 ? 10f : 9f, mirror > 0 ? 10f : 9f);
    }

    [Fact]
    public void A_merged_piece_refuses_a_mesh_that_would_overflow_its_16_bit_indices_and_stays_unchanged()
    {
        var d = new MeshData();
        var big = new Mesh("big")
        {
            Vertices = Enumerable.Range(0, 40000).Select(i => new Vector3(i, 0, i % 7)).ToArray(),
            Submeshes = new[] { Enumerable.Range(0, 39999).ToArray() },
        };
        Assert.True(d.TryAppend(big, Matrix4x4.Identity, new[] { 0 }, new Dictionary<int, int>()));
        int before = d.VertexCount;
        Assert.False(d.TryAppend(big, Matrix4x4.Identity, new[] { 0 }, new Dictionary<int, int>()));
        Assert.Equal(before, d.VertexCount);
    }

    [Fact]
    public void The_far_copy_has_fewer_triangles_none_collapsed_and_still_faces_up()
    {
        var d = BumpySheet((_, _) => 0);
        var far = d.Simplified(7f);
        Assert.InRange(far.TriangleCount, 1, d.TriangleCount / 4);
        for (int t = 0; t < far.Indices.Count; t += 3)
        {
            var n = GeometricNormal(far, t);
            Assert.True(n.Length() > 1e-6f);
            Assert.True(n.Y > 0);
        }
    }

    // Sand meets grass along a wavy line. Snapping each material on its own used to open cracks along it,
    // and from above the sea showed through them: where corners snap must not depend on the materials.
    [Fact]
    public void The_far_copy_of_two_materials_side_by_side_is_shaped_as_if_they_were_one()
    {
        static List<string> Shape(MeshData m)
        {
            var tris = new List<string>();
            for (int t = 0; t < m.Indices.Count; t += 3)
            {
                var corners = new[] { m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]] }
                    .Select(p => $"{p.X:0.###},{p.Y:0.###},{p.Z:0.###}").Order();
                tris.Add(string.Join(" ", corners));
            }
            tris.Sort(StringComparer.Ordinal);
            return tris;
        }

        var two = BumpySheet((gx, gz) => gx + 3 * MathF.Sin(gz * 0.7f) < 10 ? 0 : 1).Simplified(7f);
        var one = BumpySheet((_, _) => 0).Simplified(7f);
        Assert.Contains(0f, two.Slots);
        Assert.Contains(1f, two.Slots);
        Assert.Equal(Shape(one), Shape(two));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(12.34)]
    [InlineData(3600.0)]
    [InlineData(86400.5)]
    public void The_sea_shader_lifts_its_surface_by_the_wave_function_the_boats_float_on(double time)
    {
        Span<float> phases = stackalloc float[Waves.Components.Length];
        ShaderSources.WavePhases(time, phases);
        foreach (var (x, z) in new[] { (0f, 0f), (13.5f, -40f), (-700f, 650f), (812f, -699f) })
            // Waves.Height works in single precision, so at large times it drifts by its own rounding.
            Assert.Equal(Waves.Height(x, z, (float)time), ShaderSources.HeightAsShaded(x, z, phases), time > 1000 ? 2e-2f : 1e-3f);
    }
}
