/*
 * Checks a minimap overlay against a small sea with known coordinates: which markers it shows,
 * where it puts them, how it paints land and how the boat arrow moves. Build makes the world, runs
 * one frame so that the overlay has placed its images, and returns a World holding the objects the
 * tests change. A test then moves, hides or activates something, runs frames and reads the images
 * back. The map spans -200 to 200 on X and Z, so an anchor is (x + 200) / 400 across and 1 - (z +
 * 200) / 400 down.
 */
using Dalga.Packages.Minimap;

namespace Dalga.Packages.Tests.Minimap;

public class MinimapOverlayTests
{
    /// <summary>
    /// Keeps hold of the scene's objects for the tests. The fields are filled inside Build's
    /// callback, except Engine, which is set only once TestEngine.Start returns, so the callback
    /// must not use it.
    /// </summary>
    sealed class World
    {
        public GameEngine Engine = null!;
        public MinimapOverlay Map = null!;
        public Transform Boat = null!;
        public MinimapMarker Buoy = null!, Section = null!, Inactive = null!, Goal = null!, FarGoal = null!, FarBuoy = null!;
        public GameObject SectionObject = null!, InactiveGroup = null!;
    }

    static MinimapMarker Marker(Scene s, string name, Vector3 at, Transform? parent = null, bool goal = false)
    {
        var go = s.CreateObject(name, parent);
        go.Transform.Position = at;
        var m = go.AddComponent<MinimapMarker>();
        m.IsGoal = goal;
        m.Icon = goal ? "star" : "circle";
        return m;
    }

    static World Build()
    {
        var w = new World();
        w.Engine = TestEngine.Start("Sea", s =>
        {
            // Land on the map comes from this collider: a disc of radius 40 about (100, 100).
            var island = s.CreateObject("Island");
            island.Transform.Position = new Vector3(100, 0, 100);
            island.AddComponent<SphereCollider>().Radius = 40;

            var boat = s.CreateObject("Boat");
            boat.Transform.Position = new Vector3(-100, 0, -100);
            w.Boat = boat.Transform;

            w.Buoy = Marker(s, "Buoy", new Vector3(0, 0, 0));
            // A level section carries its marker on a child named "Hedef".
            w.SectionObject = s.CreateObject("Kısım51");
            w.Section = Marker(s, "Hedef", new Vector3(50, 0, -50), w.SectionObject.Transform);
            w.InactiveGroup = s.CreateObject("Level9");
            // Switched off before its marker is created, so the marker is inactive in the
            // hierarchy from the beginning.
            w.InactiveGroup.SetActive(false);
            w.Inactive = Marker(s, "Hedef", new Vector3(-50, 0, 50), w.InactiveGroup.Transform);
            w.Goal = Marker(s, "Drop", new Vector3(-150, 0, 150), goal: true);
            // Both far markers lie well outside the map. The goal is held at the edge, while the
            // plain buoy is dropped.
            w.FarGoal = Marker(s, "FarDrop", new Vector3(5000, 0, 0), goal: true);
            w.FarBuoy = Marker(s, "FarBuoy", new Vector3(-5000, 0, 0));

            var canvas = s.Canvas();
            var mapObject = s.UIObject("Minimap", canvas.Transform, new Vector2(1040, 20), new Vector2(220, 220));
            mapObject.AddComponent<Image>().Color = new Color(0.1f, 0.3f, 0.5f, 0.8f);
            w.Map = mapObject.AddComponent<MinimapOverlay>();
            w.Map.Target = w.Boat;
            // The vector's Y holds world Z here, as the map looks straight down.
            w.Map.WorldMin = new Vector2(-200, -200);
            w.Map.WorldMax = new Vector2(200, 200);
        });
        w.Engine.Run(1);
        return w;
    }

    [Fact]
    public void Only_markers_of_active_objects_that_are_not_hidden_are_shown()
    {
        var w = Build();
        using var _ = w.Engine;
        Assert.NotNull(w.Map.ImageFor(w.Buoy));
        Assert.NotNull(w.Map.ImageFor(w.Section));
        Assert.Null(w.Map.ImageFor(w.Inactive));
        Assert.Null(w.Map.ImageFor(w.FarBuoy)); // off the map
        Assert.Equal(4, w.Map.ShownMarkerCount); // buoy, section, goal, far goal

        // The mission's way: the section's "Hedef" child, its marker, hidden through the minimap.
        MinimapOverlay.HideItem(w.SectionObject.Transform.Find("Hedef")!.GetComponent<MinimapMarker>());
        // One marker goes and another comes in the same frame, so the count below stays at 4; the
        // two ImageFor checks tell them apart.
        w.InactiveGroup.SetActive(true);
        w.Engine.Run(1);
        Assert.Null(w.Map.ImageFor(w.Section));
        Assert.NotNull(w.Map.ImageFor(w.Inactive));
        Assert.Equal(4, w.Map.ShownMarkerCount);

        // Hiding through the carrier object, and an object with nothing to hide.
        MinimapOverlay.HideItem(w.Buoy.GameObject);
        // The section has its marker on a child, not on itself. HideItem does not search the
        // children: it logs the object's path and carries on.
        MinimapOverlay.HideItem(w.SectionObject);
        w.Engine.Run(1);
        Assert.Null(w.Map.ImageFor(w.Buoy));
        Assert.Contains(w.Engine.Log.Lines, l => l.Contains("/Kısım51 carries no marker"));

        // Images of markers no longer shown are switched off, not left where they were.
        int active = 0;
        // Counts the image objects themselves, so an image left on for a hidden marker shows up as
        // a surplus. Three should remain: both goals and the marker of the activated group.
        foreach (var t in w.Map.Transform.Children)
            if (t.GameObject.Name == "Marker" && t.GameObject.ActiveSelf) active++;
        Assert.Equal(w.Map.ShownMarkerCount, active);
    }

    [Fact]
    public void Markers_sit_where_their_objects_are_and_goals_pulse_and_wait_at_the_edge()
    {
        var w = Build();
        using var _ = w.Engine;
        var buoy = w.Map.ImageFor(w.Buoy)!.GameObject.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0.5f, 0.5f), buoy.AnchorMin);
        var goal = w.Map.ImageFor(w.Goal)!.GameObject.GetComponent<RectTransform>()!;
        // x = -150 gives 50 / 400 = 0.125, and z = 150 gives 1 - 350 / 400 = 0.125.
        Assert.Equal(0.125f, goal.AnchorMin.X, 4);
        Assert.Equal(0.125f, goal.AnchorMin.Y, 4); // +Z is up on the map

        var far = w.Map.ImageFor(w.FarGoal)!.GameObject.GetComponent<RectTransform>()!;
        // x = 5000 would land far off the map, so the goal is held at 0.97, just inside the right
        // edge.
        Assert.Equal(0.97f, far.AnchorMin.X, 4);

        float smallest = float.MaxValue, largest = 0;
        // Samples the pulse over 30 frames, since one frame could fall at any point of it. The
        // buoy must keep exactly its own Size throughout, which shows that only the goal is
        // pulsing.
        for (int i = 0; i < 30; i++)
        {
            w.Engine.Run(1);
            float s = w.Map.ImageFor(w.Goal)!.GameObject.GetComponent<RectTransform>()!.SizeDelta.X;
            smallest = MathF.Min(smallest, s);
            largest = MathF.Max(largest, s);
            Assert.Equal(w.Buoy.Size, w.Map.ImageFor(w.Buoy)!.GameObject.GetComponent<RectTransform>()!.SizeDelta.X);
        }
        Assert.True(largest > smallest * 1.2f, $"goal marker size only went from {smallest} to {largest}");
        Assert.True(largest > w.Goal.Size);
    }

    [Fact]
    public void The_land_is_painted_once_and_the_boat_arrow_follows_position_and_heading()
    {
        var w = Build();
        using var _ = w.Engine;
        var sprite = w.Map.LandSprite!;
        // Noted before the boat moves and compared at the end: a change would mean the land was
        // painted again.
        int version = sprite.Version;
        Assert.Equal(256, sprite.Width);

        // Reads the alpha of the land pixel under a world position. Rows follow one another with
        // four bytes a pixel, alpha last; x = 100 maps to 0.75 and so to column 192 of 256.
        byte AlphaAt(float x, float z)
        {
            var uv = w.Map.ToMap(new Vector3(x, 0, z));
            int px = (int)(uv.X * sprite.Width), py = (int)(uv.Y * sprite.Height);
            return sprite.Pixels[(py * sprite.Width + px) * 4 + 3];
        }
        Assert.Equal(255, AlphaAt(100, 100));   // the island's middle
        // 30 units from the centre, still inside the radius of 40.
        Assert.Equal(255, AlphaAt(100, 130));
        Assert.Equal(0, AlphaAt(-100, 100));    // open water
        Assert.Equal(0, AlphaAt(100, -100));    // mirrored place: the map is not upside down

        var boat = w.Map.BoatImage!;
        var rt = boat.GameObject.GetComponent<RectTransform>()!;
        // The boat starts at (-100, -100): 100 / 400 across and 1 - 100 / 400 down.
        Assert.Equal(new Vector2(0.25f, 0.75f), rt.AnchorMin);
        string north = boat.Sprite;
        // A quarter turn about Y. The heading is shown by changing the arrow's sprite, so the test
        // compares sprite names and not a rotation.
        w.Boat.Rotation = FloatMath.Euler(0, 90, 0);
        w.Boat.Position = new Vector3(0, 0, 100);
        w.Engine.Run(5);
        Assert.NotEqual(north, boat.Sprite);
        Assert.Equal(new Vector2(0.5f, 0.25f), rt.AnchorMin);
        Assert.Equal(version, sprite.Version);
        // The boat is drawn above every marker.
        Assert.Equal(w.Map.Transform.ChildCount - 1, boat.Transform.GetSiblingIndex());
    }
}
