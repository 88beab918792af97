using Dalga.Game.Tests.Hud;
using Dalga.Packages.Minimap;

namespace Dalga.Game.Tests.Minimap;

/// <summary>A map that shows the water round the boat and follows it, as the mission's corner map does.</summary>
public class MinimapFollowTests
{
    const float Span = 200f;

    static (GameEngine Engine, MinimapOverlay Map, Transform Boat, MinimapMarker Goal) Build()
    {
        MinimapOverlay map = null!;
        Transform boat = null!;
        MinimapMarker goal = null!;
        var engine = TestEngines.Start("Sea", s =>
        {
            var island = s.CreateObject("Island");
            island.Transform.Position = new Vector3(300, 0, 0);
            island.AddComponent<SphereCollider>().Radius = 60;
            var far = s.CreateObject("FarIsland");
            far.Transform.Position = new Vector3(-600, 0, 600);
            far.AddComponent<SphereCollider>().Radius = 60;

            boat = s.CreateObject("Boat").Transform;
            var g = s.CreateObject("Drop");
            g.Transform.Position = new Vector3(0, 0, 500);
            goal = g.AddComponent<MinimapMarker>();
            goal.IsGoal = true;

            var canvas = s.Canvas();
            var mapObject = s.UIObject("Minimap", canvas.Transform, new Vector2(1000, 20), new Vector2(250, 250));
            map = mapObject.AddComponent<MinimapOverlay>();
            map.Target = boat;
            map.FollowSpan = Span;
        });
        engine.Run(1);
        return (engine, map, boat, goal);
    }

    static Vector2 Centre(MinimapOverlay map) => (map.ShownMin + map.ShownMax) * 0.5f;

    [Fact]
    public void It_shows_the_span_round_the_boat_and_recentres_only_once_the_boat_has_moved_on()
    {
        var (engine, map, boat, goal) = Build();
        using var _ = engine;
        Assert.Equal(new Vector2(Span), map.ShownMax - map.ShownMin);
        Assert.Equal(Vector2.Zero, Centre(map));
        var land = map.LandSprite!;
        long drawn = land.Version;

        // A short way: the map stays put and its land is not redrawn.
        boat.Position = new Vector3(15, 0, 0);
        engine.Run(1);
        Assert.Equal(Vector2.Zero, Centre(map));
        Assert.Equal(drawn, land.Version);

        // Further: the map is centred on the boat again, with the island now on it.
        boat.Position = new Vector3(220, 0, 0);
        engine.Run(1);
        Assert.Equal(new Vector2(220, 0), Centre(map));
        Assert.True(land.Version > drawn);
        Assert.Contains(land.Pixels, b => b != 0);
        var boatUv = map.ToMap(boat.Position);
        Assert.Equal(0.5f, boatUv.X, 3);
        Assert.Equal(0.5f, boatUv.Y, 3);

        // A goal beyond the span waits on the map's edge, in the direction of the goal.
        var img = map.ImageFor(goal);
        Assert.NotNull(img);
        var rt = img!.GameObject.GetComponent<RectTransform>()!;
        Assert.True(rt.AnchorMin.Y < 0.05f, $"the goal north of the boat shows at {rt.AnchorMin}");
    }
}
