using Dalga.Engine.Navigation;

namespace Dalga.Engine.Tests.Navigation;

public class PathFinderTests
{
    // An island of radius 30 at the origin, a second one at (0, 70) of radius 25 with a channel between them,
    // and a ring of rocks enclosing a lagoon at (150, 0).
    static NavGrid Archipelago()
    {
        var shapes = new List<LandShape>
        {
            LandShape.Sphere(Vector3.Zero, 30),
            LandShape.Sphere(new Vector3(0, 0, 70), 25),
        };
        for (int i = 0; i < 36; i++)
        {
            float a = i * MathF.PI * 2 / 36;
            shapes.Add(LandShape.Sphere(new Vector3(150 + 20 * MathF.Cos(a), 0, 20 * MathF.Sin(a)), 4));
        }
        return NavGridBaker.Bake(shapes, new NavBakeSettings { PreferredCellSize = 1f })!;
    }

    static readonly NavGrid _grid = Archipelago();

    static void AssertPathClear(Vector2 start, NavPath path, float radius)
    {
        var from = start;
        for (int i = 0; i < path.Count; i++)
        {
            Assert.True(_grid.IsSegmentClear(from, path[i], radius), $"leg {i} from {from} to {path[i]} crosses land");
            from = path[i];
        }
    }

    public static TheoryData<Vector2, Vector2, float> Routes => new()
    {
        { new(-60, 0), new(60, 0), 2f },     // round the island
        { new(-60, 35), new(60, 40), 2f },   // through (or round) the channel
        { new(0, -45), new(0, 110), 3f },    // past both islands
        { new(-100, -90), new(120, 80), 2f }, // a long diagonal
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Routes_reach_the_goal_with_every_leg_clear_of_land(Vector2 start, Vector2 goal, float radius)
    {
        var finder = new PathFinder(_grid);
        var path = new NavPath();
        Assert.Equal(PathResult.Complete, finder.FindPath(start, goal, radius, path));
        Assert.Equal(goal, path[path.Count - 1]);
        AssertPathClear(start, path, radius);

        // String pulling leaves a handful of corners, and the route is not much longer than the way round.
        Assert.InRange(path.Count, 1, 8);
        float length = 0;
        var p = start;
        for (int i = 0; i < path.Count; i++) { length += Vector2.Distance(p, path[i]); p = path[i]; }
        Assert.True(length < Vector2.Distance(start, goal) * 1.6f, $"route of {length} for a gap of {Vector2.Distance(start, goal)}");
    }

    [Fact]
    public void A_goal_on_land_leads_to_the_nearest_water_and_a_walled_goal_to_a_partial_route()
    {
        var finder = new PathFinder(_grid);
        var path = new NavPath();

        Assert.Equal(PathResult.Complete, finder.FindPath(new(-60, 0), new(10, 0), 2f, path));
        var end = path[path.Count - 1];
        Assert.True(_grid.Clearance(end.X, end.Y) >= 2f);
        Assert.InRange(Vector2.Distance(end, new Vector2(30, 0)), 0f, 6f); // the shore across from the goal
        AssertPathClear(new(-60, 0), path, 2f);

        // The lagoon's rocks leave gaps too narrow for a hull of radius 3.
        Assert.Equal(PathResult.Partial, finder.FindPath(new(60, 0), new(150, 0), 3f, path));
        end = path[path.Count - 1];
        Assert.True(Vector2.Distance(end, new Vector2(150, 0)) > 20f);
        Assert.True(Vector2.Distance(end, new Vector2(150, 0)) < 35f);
        AssertPathClear(new(60, 0), path, 3f);
    }

    [Fact]
    public void A_start_too_close_to_the_shore_backs_out_first()
    {
        var finder = new PathFinder(_grid);
        var path = new NavPath();
        var start = new Vector2(-31.5f, 0);
        Assert.True(_grid.Clearance(start.X, start.Y) < 4f);
        Assert.Equal(PathResult.Complete, finder.FindPath(start, new(60, 0), 4f, path));
        Assert.True(_grid.Clearance(path[0].X, path[0].Y) >= 4f);
        AssertPathClear(path[0], SkipFirst(path), 4f);
    }

    static NavPath SkipFirst(NavPath p)
    {
        var q = new NavPath();
        for (int i = 1; i < p.Count; i++) q.Add(p[i]);
        return q;
    }

    [Fact]
    public void Searches_allocate_nothing_once_warm()
    {
        var finder = new PathFinder(_grid);
        var path = new NavPath();
        // Warm up on the same queries, so that buffers have grown to what these searches need and the
        // code paths they take have run once; only then must a repeat of them allocate nothing.
        for (int i = 0; i < 5; i++) finder.FindPath(new(-60, 0), new(60, 5 * i), 2f, path);
        Assert.Equal(0, Allocations.OnThisThread(() =>
        {
            for (int i = 0; i < 5; i++) finder.FindPath(new(-60, 0), new(60, 5 * i), 2f, path);
        }));
    }
}
