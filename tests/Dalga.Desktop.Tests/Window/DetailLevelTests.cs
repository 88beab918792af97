using Dalga.Desktop.Rendering;

namespace Dalga.Desktop.Tests.Window;

public class DetailLevelTests
{
    // At the reference view: full detail up to 30, stand-ins to 160, snapped copies to 380 and 760, coarser beyond;
    // a level without a copy of its own falls back to the next finer one that has one.
    [Theory]
    [InlineData(20f, true, true, true, 0)]
    [InlineData(29f, true, true, true, 0)]
    [InlineData(31f, true, true, true, 1)]
    [InlineData(31f, false, true, true, 0)]
    [InlineData(200f, true, true, true, 2)]
    [InlineData(200f, true, false, true, 1)]
    [InlineData(200f, false, false, true, 0)]
    [InlineData(500f, true, true, true, 3)]
    [InlineData(500f, true, true, false, 2)]
    [InlineData(500f, true, false, false, 1)]
    [InlineData(900f, true, true, true, 3)]
    public void The_coarsest_copy_the_distance_allows_is_drawn(float distance, bool mid, bool far, bool farther, int expected)
    {
        Assert.Equal(expected, DetailLevels.Reference.Pick(distance * distance, mid, far, farther));
    }

    [Theory]
    [InlineData(700f, 3)]
    [InlineData(800f, 4)]
    public void The_farthest_copy_takes_over_at_the_horizon(float distance, int expected)
    {
        Assert.Equal(expected, DetailLevels.Reference.Pick(distance * distance, true, true, true, hasFarthest: true));
    }

    // What a copy leaves out must stay the same size on screen: twice the lines or half the view's width
    // push every switch twice as far away; a wild field of view never gives nonsense distances.
    [Theory]
    [InlineData(720, 55f, 1f)]
    [InlineData(1440, 55f, 2f)]
    [InlineData(360, 55f, 0.5f)]
    [InlineData(720, 29.0f, 2f)]    // tan 14.5 is about half of tan 27.5
    [InlineData(720, 170f, 0.25f)]
    public void Switch_distances_follow_the_size_of_a_pixel(int height, float fov, float expectedScale)
    {
        var levels = DetailLevels.For(height, fov);
        Assert.InRange(levels.Scale, expectedScale * 0.95f, expectedScale * 1.05f);
        Assert.Equal(DetailLevels.MidDistance * levels.Scale, levels.Mid, 3);
        Assert.True(levels.Mid < levels.Far && levels.Far < levels.Farther && levels.Farther < levels.Farthest);
    }

    [Fact]
    public void Clouds_on_the_far_plane_are_kept_by_the_sides_of_the_view_alone()
    {
        var vp = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(55, 16f / 9f, 0.3f, 1000f);
        var f = Frustum.FromViewProjection(vp);
        var beyondFar = new Vector3(0, 200, 1500);
        Assert.False(f.SphereVisible(beyondFar, 60));
        Assert.True(f.SphereWithinSides(beyondFar, 60));
        Assert.False(f.SphereWithinSides(new Vector3(0, 200, -1500), 60));   // behind
        Assert.False(f.SphereWithinSides(new Vector3(1500, 200, 10), 60));   // off to the right
    }

    [Fact]
    public void The_cloud_groups_share_out_every_cloud_and_each_has_tight_bounds()
    {
        var whole = SkyDecor.Clouds(groups: 1);
        var groups = SkyDecor.Clouds(groups: 8);
        Assert.Single(whole);
        Assert.Equal(8, groups.Length);
        Assert.Equal(whole[0].TriangleCount, groups.Sum(g => g.TriangleCount));
        foreach (var g in groups)
        {
            Assert.True(g.TriangleCount > 0);
            // A group covers a slice of the horizon, far less than the whole ring of clouds.
            Assert.True((g.Max - g.Min).Length() < (whole[0].Max - whole[0].Min).Length() * 0.6f);
        }
    }
}
