/*
 * Checks the baking of scene colliders into a navigation grid of land and water, and the queries
 * the grid answers. One test compares the distance field with a brute-force search over a random
 * map. The others build a small scene through BuildScene, bake it with NavGridBaker, and probe the
 * grid with points or segments at the water line, y = 0. BuildScene hands back only the scene, so
 * a test that uses it has to dispose the engine through scene.Engine when it is done.
 */
using Dalga.Engine.Core;
using Dalga.Engine.Navigation;
using Dalga.Engine.Physics;
using Dalga.Engine.Tests.Core;

namespace Dalga.Engine.Tests.Navigation;

public class NavGridTests
{
    [Fact]
    public void Clearance_is_the_exact_distance_to_the_nearest_land_cell()
    {
        const int Width = 37, Height = 23;
        var rng = new System.Random(7);
        var land = new bool[Width * Height];
        for (int i = 0; i < land.Length; i++) land[i] = rng.NextDouble() < 0.04;
        // At least one land cell is needed, or the search below would leave best at
        // double.MaxValue and there would be no nearest land to compare with.
        land[0] = true;

        var clearance = NavGridBaker.ClearanceField(land, Width, Height, 2f);

        for (int z = 0; z < Height; z++)
            for (int x = 0; x < Width; x++)
            {
                // A slow but obvious reference: j % Width is the column and j / Width the row of a
                // land cell, so best is the centre-to-centre distance in cells.
                double best = double.MaxValue;
                for (int j = 0; j < land.Length; j++)
                    if (land[j]) best = Math.Min(best, Math.Sqrt(Math.Pow(j % Width - x, 2) + Math.Pow(j / Width - z, 2)));
                // Clearance runs from the cell's centre to the near edge of the land cell, hence
                // the half cell taken off, and is then scaled by the cell size of 2. A direct
                // neighbour of land gets (1 - 0.5) * 2 = 1, a diagonal one (1.414 - 0.5) * 2 =
                // 1.828.
                float expected = land[z * Width + x] ? 0f : (float)((best - 0.5) * 2.0);
                Assert.Equal(expected, clearance[z * Width + x], 3);
            }
    }

    static Scene BuildScene(Action<Scene> build)
    {
        var engine = TestEngine.Start("Bake", build);
        return engine.ActiveScene!;
    }

    /// <summary>
    /// The points only fit the sizes set in AddShape, so change both together. The rotated box
    /// reaches 15 along x and 5 along z: x = 11 would be water if the rotation were ignored, and z
    /// = 9 would be land.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Shapes => new()
    {
        // kind, a point inside the shape at the water line, a point just clear of it
        { "sphere", new Vector3(0, 0, 9), new Vector3(0, 0, 14) },
        { "box", new Vector3(11, 0, 4), new Vector3(0, 0, 9) },
        { "capsule", new Vector3(0, 0, -18), new Vector3(6, 0, -18) },
        { "scaled-sphere", new Vector3(18, 0, 0), new Vector3(25, 0, 0) },
    };

    static void AddShape(Scene s, string kind)
    {
        var go = s.CreateObject("Land");
        switch (kind)
        {
            case "sphere":
                // The centre lies 5 below the water, so the radius of the cut at y = 0 is sqrt(144
                // - 25) = 10.9: z = 9 is inside it and z = 14 outside.
                go.Transform.Position = new Vector3(0, -5, 0);
                go.AddComponent<SphereCollider>().Radius = 12; // about 10.9 across at the water line
                break;
            case "box":
                go.Transform.Position = new Vector3(0, 0, 0);
                go.Transform.Rotation = FloatMath.Euler(0, 90, 0); // local z (length 30) now runs along world x
                go.AddComponent<BoxCollider>().Size = new Vector3(10, 4, 30);
                break;
            case "capsule":
                go.Transform.Position = new Vector3(0, 0, -10);
                var cap = go.AddComponent<CapsuleCollider>();
                cap.Direction = 2; cap.Radius = 3; cap.Height = 26; // from z = -23 to z = 3
                break;
            case "scaled-sphere":
                // Only x is stretched, yet the radius becomes 5 * 4 = 20 in all directions, which
                // puts x = 18 on land and x = 25 in the water.
                go.Transform.LocalScale = new Vector3(4, 1, 1);
                go.AddComponent<SphereCollider>().Radius = 5; // the largest scale wins: radius 20
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_collider_kind_becomes_land_where_it_meets_the_water(string kind, Vector3 inside, Vector3 outside)
    {
        var scene = BuildScene(s => AddShape(s, kind));
        var grid = NavGridBaker.Bake(scene, new NavBakeSettings { PreferredCellSize = 1f });
        Assert.NotNull(grid);
        Assert.True(grid!.IsLand(inside.X, inside.Z), $"{kind}: {inside} should be land");
        Assert.False(grid.IsLand(outside.X, outside.Z), $"{kind}: {outside} should be water");
        // The grid has a margin of water around the land, so a point just inside its lowest corner
        // is not land. The next check shows that a point off the grid counts as water too.
        Assert.False(grid.IsLand(grid.OriginX + 1, grid.OriginZ + 1));
        Assert.False(grid.IsLand(1000, 1000));
        scene.Engine.Dispose();
    }

    [Fact]
    public void Triggers_bodies_agents_inactive_and_deep_or_high_shapes_are_not_land()
    {
        // Apart from the reef and the bridge, these shapes would all cut the water line if they
        // were collected, so a broken exclusion rule shows up in the count and in the bake.
        var scene = BuildScene(s =>
        {
            var trigger = s.CreateObject("Trigger");
            var t = trigger.AddComponent<SphereCollider>(); t.Radius = 10; t.IsTrigger = true;

            var boat = s.CreateObject("Boat");
            boat.Transform.Position = new Vector3(40, 0, 0);
            boat.AddComponent<Rigidbody>();
            // The collider sits on a child and the Rigidbody on its parent, so the baker has to
            // look up the hierarchy, not just at the collider's own object.
            var hull = s.CreateObject("Hull", boat.Transform);
            hull.AddComponent<BoxCollider>().Size = new Vector3(3, 2, 8);

            var chaser = s.CreateObject("Chaser");
            chaser.Transform.Position = new Vector3(-40, 0, 0);
            chaser.AddComponent<NavigationAgent>();
            chaser.AddComponent<SphereCollider>().Radius = 3;

            var group = s.CreateObject("Hidden");
            group.Transform.Position = new Vector3(0, 0, 40);
            // Only the parent is switched off; the rock below it must be left out because of its
            // ancestor.
            group.SetActive(false);
            s.CreateObject("Rock", group.Transform).AddComponent<SphereCollider>().Radius = 5;

            var off = s.CreateObject("Disabled");
            off.Transform.Position = new Vector3(0, 0, -40);
            off.AddComponent<SphereCollider>().Enabled = false;

            var reef = s.CreateObject("Reef");
            // The top of the reef is at -10 + 5 = -5, under the water line. The bridge below has
            // its underside at 12 - 1 = 11, above it.
            reef.Transform.Position = new Vector3(80, -10, 0);
            reef.AddComponent<SphereCollider>().Radius = 5;

            var bridge = s.CreateObject("Bridge");
            bridge.Transform.Position = new Vector3(-80, 12, 0);
            bridge.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 40);
        });
        // Only the reef and the bridge are land at all, and neither reaches the water line.
        Assert.Equal(2, NavGridBaker.CollectLand(scene).Count);
        // With no land at the water line there is no grid at all, so callers must be ready for
        // null and not expect an empty grid.
        Assert.Null(NavGridBaker.Bake(scene));
        scene.Engine.Dispose();
    }

    [Fact]
    public void A_straight_line_is_clear_only_when_it_keeps_its_radius_off_the_land()
    {
        var scene = BuildScene(s => s.CreateObject("Island").AddComponent<SphereCollider>().Radius = 20);
        var grid = NavGridBaker.Bake(scene, new NavBakeSettings { PreferredCellSize = 1f })!;
        Assert.False(grid.IsSegmentClear(new(-60, 0), new(60, 0), 1f));
        // This line passes 5 units off the shore (25 - 20). A radius of 1 fits in that gap, while
        // the radius of 8 in the next check does not.
        Assert.True(grid.IsSegmentClear(new(-60, 25), new(60, 25), 1f));
        Assert.False(grid.IsSegmentClear(new(-60, 25), new(60, 25), 8f));
        // Lines that leave the grid are open water out there.
        Assert.True(grid.IsSegmentClear(new(-500, 300), new(500, 300), 3f));
        // Both ends are far off the grid, but the part that crosses it still has to be tested
        // against the island.
        Assert.False(grid.IsSegmentClear(new(-500, 0), new(500, 0), 3f));
        scene.Engine.Dispose();
    }
}
