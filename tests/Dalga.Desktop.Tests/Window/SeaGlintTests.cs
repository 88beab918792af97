/*
 * Checks SeaGlint.Sorter, which splits the water grid's triangles into those that may show sun
 * glitter and calm ones that may not. The main theory works out the shaded glitter at sampled
 * points of the calm triangles and demands less than half an 8-bit level. Other tests guard the
 * limits: the triangle mirroring the sun must not be calm, a very dim sun leaves all calm, and a
 * sun below the horizon or a very low eye leaves none calm. Sort has to run before Glint and Calm
 * are read; both hold vertex indices, three to a triangle.
 */
using Dalga.Desktop.Rendering;

namespace Dalga.Desktop.Tests.Window;

public class SeaGlintTests
{
    // The sea's vertex and fragment shaders, worked through in C# for one pixel: every corner lifted by the
    // filtered waves, its normal settled towards straight up with distance, the offset n - h interpolated, and
    // the glitter s^1040 scaled by its strength and the sun.
    static float ShadedGlitter(Vector3 camera, Vector3 sun, Vector3[] corners, Vector3 weights, float[] phases, Vector2 spacing, float sunBrightest)
    {
        var o = Vector3.Zero;
        for (int k = 0; k < 3; k++)
        {
            var p = corners[k];
            float across = new Vector2(p.X - camera.X, p.Z - camera.Z).Length();
            // The grid's spacing grows with distance from the camera, so the filter widens with
            // it. The lift comes first because the distance, normal and view direction below all
            // depend on the lifted corner.
            p.Y = FilteredHeight(p.X, p.Z, spacing.X + spacing.Y * across, phases);
            float d = Vector3.Distance(p, camera);
            var n = SeaGlint.Normal(p.X, p.Z, d, phases);
            var v = Vector3.Normalize(camera - p);
            var h = Vector3.Normalize(v + sun);
            o += (n - h) * weights[k];
        }
        // For unit vectors, |n - h|² = 2 - 2 n·h, so this is their cosine: an offset 0.1 long
        // gives 0.995, and power 1040 leaves about 0.005 of that. Between corners the blended
        // offset can be shorter than at any of them, so checking corners alone would miss glitter.
        float s = Math.Clamp(1f - 0.5f * o.LengthSquared(), 0f, 1f);
        return MathF.Pow(s, SeaGlint.Power) * SeaGlint.Strength * sunBrightest;
    }

    static float FilteredHeight(float x, float z, float spacing, float[] phases)
    {
        float h = 0;
        var c = Waves.Components;
        for (int i = 0; i < c.Length; i++)
        {
            float k = 2f * MathF.PI / c[i].Length;
            // A wave counts in full up to a spacing of a quarter of its length and fades smoothly
            // to nothing at half. One 8 long is whole at 2, halved at 3 and gone at 4.
            float t = Math.Clamp((spacing - c[i].Length * 0.25f) / (c[i].Length * 0.25f), 0f, 1f);
            h += c[i].Amplitude * (1f - t * t * (3f - 2f * t)) * MathF.Sin(k * (c[i].Dx * x + c[i].Dz * z) - phases[i]);
        }
        return h;
    }

    // Views from a boat's deck to high above, with the sun ahead, aside and behind, low and high.
    public static TheoryData<float, float, float, float, double> Views => new()
    {
        { 7f, 0f, 20f, 0f, 3.0 },
        { 7f, 0f, 48f, 35f, 11.5 },
        { 2.5f, 10f, 12f, -20f, 40.2 },
        { 25f, 90f, 35f, 100f, 7.7 },
        { 60f, 200f, 70f, 180f, 123.4 },
        { 4f, 300f, 8f, 170f, 0.5 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void No_pixel_of_a_calm_triangle_would_have_shown_any_glitter(float height, float yawDegrees, float sunElevation, float sunAzimuth, double time)
    {
        // A fixed seed repeats the same weights on each run, so a failing triangle can be found
        // again.
        var rng = new System.Random(7);
        var camera = new Vector3(-50f, height, 270f);
        float yaw = yawDegrees * MathF.PI / 180f;
        float el = sunElevation * MathF.PI / 180f, az = sunAzimuth * MathF.PI / 180f;
        var sun = new Vector3(MathF.Cos(el) * MathF.Sin(az), MathF.Sin(el), MathF.Cos(el) * MathF.Cos(az));
        var phases = new float[Waves.Components.Length];
        ShaderSources.WavePhases(time, phases);
        const float Brightest = 1.3f;
        // The reach and the shading below must use the same brightness, or the bound would be
        // tested against another sun.
        float reach = SeaGlint.Reach(Brightest);

        // The grid is stretched with the eye's height: 7 stays at scale 1, 60 gives 5. Only the
        // first spacing is scaled, as the growth is a ratio to distance.
        float scale = Math.Clamp(height / 12f, 1f, 40f);
        var spacing = new Vector2(WaterGrid.FirstSpacing * scale, WaterGrid.Growth - 1f);
        var grid = WaterGrid.Build(WaterGrid.SectorHalfAngles[1]);
        // Applied left to right: stretch in X and Z, turn to the view, then move under the camera
        // at sea level.
        var world = Matrix4x4.CreateScale(scale, 1, scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(camera.X, 0, camera.Z);
        var positions = grid.Positions.Select(p => Vector3.Transform(p, world)).ToArray();
        var sorter = new SeaGlint.Sorter(grid);
        sorter.Sort(world, camera, sun, phases, reach);
        var calm = sorter.Calm.ToArray();
        int c = calm.Length;

        Assert.Equal(grid.Indices.Count, sorter.Glint.Length + c);
        // Without this, a sorter that called nothing calm would pass, as the loop below would have
        // nothing to check.
        Assert.True(c > grid.Indices.Count / 2, $"only {c / 3} of {grid.Indices.Count / 3} triangles were found calm");
        var corners = new Vector3[3];
        for (int t = 0; t < c; t += 3)
        {
            for (int k = 0; k < 3; k++) corners[k] = positions[calm[t + k]];
            // Samples 0 to 2 are the corners; 4, 8, 12 and so on lose their third weight and lie
            // on the edge between the first two.
            for (int sample = 0; sample < 40; sample++)
            {
                // Corners, edges and inside: any convex weights, as perspective-correct interpolation gives.
                var w = sample switch
                {
                    0 => new Vector3(1, 0, 0), 1 => new Vector3(0, 1, 0), 2 => new Vector3(0, 0, 1),
                    _ => new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * (sample % 4 == 0 ? new Vector3(1, 1, 0) : Vector3.One),
                };
                // Makes the weights add up to 1, so the point stays within the triangle.
                w /= w.X + w.Y + w.Z;
                float glitter = ShadedGlitter(camera, sun, corners, w, phases, spacing, Brightest);
                Assert.True(glitter < 0.5f / 255f, $"triangle {t / 3} glitters {glitter * 255f:0.00} levels at weights {w}");
            }
        }
    }

    [Fact]
    public void The_spot_where_the_sun_is_mirrored_stays_on_the_glitter_side()
    {
        // Looking along the sun's azimuth, with the sun low ahead: its mirror image on calm water is straight
        // ahead at the distance where the view ray dips as far as the sun stands.
        var camera = new Vector3(0f, 7f, 0f);
        float el = 15f * MathF.PI / 180f;
        var sun = new Vector3(0f, MathF.Sin(el), MathF.Cos(el));
        var phases = new float[Waves.Components.Length];
        var grid = WaterGrid.Build(WaterGrid.SectorHalfAngles[1]);
        var world = Matrix4x4.CreateTranslation(camera.X, 0, camera.Z);
        var positions = grid.Positions.Select(p => Vector3.Transform(p, world)).ToArray();
        var sorter = new SeaGlint.Sorter(grid);
        sorter.Sort(world, camera, sun, phases, SeaGlint.Reach(1f));
        var glint = sorter.Glint.ToArray();
        int g = glint.Length;

        // At 15 degrees and a height of 7 this is 7 / 0.268, about 26 ahead.
        var mirror = new Vector3(0f, 0f, camera.Y / MathF.Tan(el));
        bool covered = false;
        for (int t = 0; t < g && !covered; t += 3)
            covered = Contains(positions[glint[t]], positions[glint[t + 1]], positions[glint[t + 2]], mirror);
        Assert.True(covered, "the triangle under the sun's reflection was put with the calm ones");
    }

    /// <summary>
    /// Works in X and Z only. The point is inside when it lies on the same side of all three edges;
    /// either sign will do, so winding does not matter, and a point on an edge counts as inside.
    /// </summary>
    static bool Contains(Vector3 a, Vector3 b, Vector3 c, Vector3 p)
    {
        static float Side(Vector3 u, Vector3 v, Vector3 q) => (v.X - u.X) * (q.Z - u.Z) - (v.Z - u.Z) * (q.X - u.X);
        float s0 = Side(a, b, p), s1 = Side(b, c, p), s2 = Side(c, a, p);
        return (s0 >= 0 && s1 >= 0 && s2 >= 0) || (s0 <= 0 && s1 <= 0 && s2 <= 0);
    }

    [Theory]
    [InlineData(0.001f, true)]   // too dim to reach half a level anywhere: all calm
    [InlineData(1f, false)]
    public void A_sun_too_dim_to_glitter_leaves_the_whole_sea_calm(float brightest, bool allCalm)
    {
        var camera = new Vector3(0f, 7f, 0f);
        var grid = WaterGrid.Build(WaterGrid.SectorHalfAngles[1]);
        var sorter = new SeaGlint.Sorter(grid);
        sorter.Sort(Matrix4x4.CreateTranslation(camera.X, 0, camera.Z), camera, new Vector3(0, 0.3f, 1), new float[Waves.Components.Length], SeaGlint.Reach(brightest));
        int g = sorter.Glint.Length, c = sorter.Calm.Length;
        // Holds both ways: the dim sun must leave no glint triangle, the bright one at least one.
        Assert.Equal(allCalm, g == 0);
        Assert.Equal(grid.Indices.Count, g + c);
    }

    [Fact]
    public void A_sun_below_the_horizon_or_an_eye_among_the_waves_gets_no_bound()
    {
        var grid = WaterGrid.Build(WaterGrid.SectorHalfAngles[1]);
        var sorter = new SeaGlint.Sorter(grid);
        // Each case breaks one condition: the first has the sun below the horizon, the second an
        // eye only 0.3 up. The sorter is reused, so Sort must replace the earlier result, not add
        // to it.
        foreach (var (camera, sun) in new[] { (new Vector3(0, 7, 0), new Vector3(0, -0.2f, 1)), (new Vector3(0, 0.3f, 0), new Vector3(0, 0.5f, 1)) })
        {
            sorter.Sort(Matrix4x4.Identity, camera, sun, new float[Waves.Components.Length], SeaGlint.Reach(1f));
            Assert.Equal(grid.Indices.Count, sorter.Glint.Length);
            Assert.Equal(0, sorter.Calm.Length);
        }
    }

    /// <summary>
    /// Glitter is strongest where the blended offset is shortest, so the distance from the origin
    /// to the triangle of the three corner offsets limits a whole triangle. The cases cover each
    /// place the nearest point can lie; for the second it is the corner (1, 1, 0), at the root of
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(-1f, -1f, 0f, 2f, -1f, 0f, 0f, 2f, 0f, 0f)]       // the origin inside the triangle
    [InlineData(1f, 1f, 0f, 3f, 1f, 0f, 1f, 3f, 0f, 1.4142135f)] // nearest a corner
    [InlineData(-1f, 1f, 0f, 1f, 1f, 0f, 0f, 3f, 0f, 1f)]         // nearest an edge
    [InlineData(-1f, -1f, 2f, 2f, -1f, 2f, 0f, 2f, 2f, 2f)]       // straight above the face
    public void Distance_to_a_triangle(float ax, float ay, float az, float bx, float by, float bz, float cx, float cy, float cz, float expected)
    {
        Assert.Equal(expected, SeaGlint.DistanceToOrigin(new Vector3(ax, ay, az), new Vector3(bx, by, bz), new Vector3(cx, cy, cz)), 4);
    }
}
