/*
 * Checks that the slices of sea WaterGrid offers cover the camera's view and are soundly built,
 * and that the list of render passes to skip is parsed leniently. The coverage test casts a grid
 * of rays through the view, finds where each one meets the sea at height zero, and compares its
 * bearing from the eye with the half angle of the slice SectorFor picked. The mesh test builds
 * each slice and measures its span, spacing and winding, with the full disc as the yardstick.
 */
using Dalga.Desktop.Rendering;

namespace Dalga.Desktop.Tests.Window;

public class SeaSectorTests
{
    // A slice of sea too narrow for the view would leave the bare clear colour in a corner of the screen.
    [Theory]
    [InlineData(0f, 0f, 55f, 16f / 9f)]       // level, straight out
    [InlineData(-11.5f, 176f, 55f, 16f / 9f)] // the harbour turntable's pitch
    [InlineData(-30f, 40f, 55f, 16f / 9f)]    // a chase camera looking well down
    [InlineData(8f, -120f, 55f, 16f / 9f)]    // looking a little up
    [InlineData(-20f, 300f, 75f, 21f / 9f)]   // a wide screen and a wide lens
    [InlineData(-36f, 10f, 90f, 21f / 9f)]    // near the point where the whole disc takes over
    public void The_chosen_sector_holds_every_patch_of_sea_in_view(float pitch, float yaw, float fov, float aspect)
    {
        var rot = FloatMath.Euler(new Vector3(-pitch, yaw, 0));
        float tanY = MathF.Tan(fov * MathF.PI / 360f), tanX = tanY * aspect;
        int index = WaterGrid.SectorFor(rot, tanX, tanY);
        // A negative index stands for the whole disc, so the half angle becomes pi, which no
        // wrapped bearing can exceed.
        float half = index < 0 ? MathF.PI : WaterGrid.SectorHalfAngles[index];

        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float heading = MathF.Atan2(fwd.X, fwd.Z);
        var eye = new Vector3(3, 7, -5);
        int seen = 0;
        for (int i = 0; i <= 16; i++)
            for (int j = 0; j <= 16; j++)
            {
                // i and j run from 0 to 16, so i / 8 - 1 goes from -1 to 1 and the outermost rays
                // pass through the very corners of the view.
                var ray = Vector3.Transform(new Vector3((i / 8f - 1) * tanX, (j / 8f - 1) * tanY, 1), rot);
                if (ray.Y >= -1e-4f) continue;
                var hit = eye + ray * (-eye.Y / ray.Y);
                var d = hit - eye;
                // The remainder wraps the difference into -pi to pi: bearings of 3.1 and -3.1 come
                // out about 0.08 rad apart instead of 6.2.
                float off = MathF.Abs(MathF.IEEERemainder(MathF.Atan2(d.X, d.Z) - heading, MathF.Tau));
                Assert.True(off <= half, $"sea {off:0.00} rad off the heading is outside the {half:0.00} rad sector");
                seen++;
            }
        Assert.True(seen > 0 || pitch > 0, "the case should look at some sea");
    }

    [Fact]
    public void Sectors_span_their_half_angle_at_the_disc_spacing_facing_up()
    {
        var disc = WaterGrid.Build();
        float discStep = MathF.Tau / WaterGrid.Segments;
        foreach (float half in WaterGrid.SectorHalfAngles)
        {
            var sector = WaterGrid.Build(half);
            float lo = float.MaxValue, hi = float.MinValue;
            for (int k = 1; k < sector.Positions.Count; k++)
            {
                var p = sector.Positions[k];
                float off = MathF.Atan2(p.X, p.Z);
                lo = MathF.Min(lo, off); hi = MathF.Max(hi, off);
            }
            Assert.Equal(-half, lo, 3);
            Assert.Equal(half, hi, 3);
            int segments = WaterGrid.SectorSegments(half);
            // n segments are counted as n spokes with n - 1 gaps between them. A gap may be finer
            // than the disc's, down to 0.8 of it, but no coarser; the extra 0.001 only absorbs
            // rounding.
            Assert.InRange(2 * half / (segments - 1), discStep * 0.8f, discStep * 1.001f);
            Assert.True(sector.TriangleCount < disc.TriangleCount);
            // Every triangle faces up, or back-face culling would punch holes in the sea.
            for (int t = 0; t < sector.Indices.Count; t += 3)
            {
                var a = sector.Positions[sector.Indices[t]];
                var n = Vector3.Cross(sector.Positions[sector.Indices[t + 1]] - a, sector.Positions[sector.Indices[t + 2]] - a);
                Assert.True(n.Y > 0);
            }
        }
    }

    /// <summary>
    /// Names match in either case and with spaces around them, several names can mean one pass, and
    /// empty or unknown entries are dropped without spoiling the rest.
    /// </summary>
    [Theory]
    [InlineData(null, (int)RenderPass.None)]
    [InlineData("", (int)RenderPass.None)]
    [InlineData("sea", (int)RenderPass.Sea)]
    [InlineData(" Sky , UI ", (int)(RenderPass.Sky | RenderPass.UI))]
    [InlineData("water,boats,far", (int)(RenderPass.Sea | RenderPass.Dynamic | RenderPass.Far))]
    [InlineData("sea,,nonsense", (int)RenderPass.Sea)]
    public void Skipped_passes_are_read_from_a_forgiving_list(string? list, int expected)
    {
        Assert.Equal((RenderPass)expected, RenderPasses.Parse(list));
    }
}
