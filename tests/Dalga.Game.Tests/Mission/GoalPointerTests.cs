using Dalga.Engine.Content;
using Dalga.Game.Dev;
using Dalga.Game.mission;
using Dalga.Packages.AdNetwork;
using Dalga.Packages.Minimap;

namespace Dalga.Game.Tests.Mission;

/// <summary>
/// The needle under the countdown: it points from the boat to the nearest goal the minimap shows, turned to the
/// camera's view, says how far it is, and stands aside whenever the player cannot steer.
/// </summary>
public class GoalPointerTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// A boat "Boat" (tagged "Ship") at the origin, a camera "View" of its own, steering controls, a pause panel,
    /// a needle, and goal markers "Goal1", "Goal2"… at the given places.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly GameEngine Engine;

        public Rig(params Vector3[] goals)
        {
            Engine = TestGame.Start("Pointer", s =>
            {
                var boat = s.CreateObject("Boat");
                boat.Tag = "Ship";
                s.CreateObject("View").AddComponent<Camera>();
                s.CreateObject("TouchControls");
                s.CreateObject("PausePanel").SetActive(false);
                for (int i = 0; i < goals.Length; i++)
                {
                    var g = s.CreateObject("Goal" + (i + 1));
                    g.Transform.Position = goals[i];
                    var m = g.AddComponent<MinimapMarker>();
                    m.IsGoal = true;
                    m.Color = new Color(0.25f, 0.95f, 0.45f, 0.6f);
                }
                var root = s.CreateObject("GoalPointer");
                root.AddComponent<Canvas>();
                var panel = s.CreateObject("Needle", root.Transform);
                panel.AddComponent<RectTransform>();
                panel.SetActive(false);
                var arrow = s.CreateObject("Arrow", panel.Transform);
                arrow.AddComponent<RectTransform>();
                var text = s.CreateObject("DistanceText", panel.Transform);
                text.AddComponent<RectTransform>();
                var pointer = root.AddComponent<GoalPointer>();
                pointer.Panel = panel;
                pointer.Arrow = arrow.AddComponent<Image>();
                pointer.DistanceText = text.AddComponent<Label>();
                pointer.TouchControls = s.Find("/TouchControls");
                pointer.PausePanel = s.Find("/PausePanel");
                pointer.View = s.Find("/View")!.GetComponent<Camera>();

                var columnRoot = s.CreateObject("GoalColumn");
                var column = s.CreateObject("Column", columnRoot.Transform);
                var renderer = column.AddComponent<MeshRenderer>();
                var light = s.Engine.Materials.Define("GoalColumn", Color.White);
                renderer.Materials = new[] { light, light };
                column.SetActive(false);
                var pillar = columnRoot.AddComponent<GoalColumn>();
                pillar.Column = renderer;
                pillar.TouchControls = s.Find("/TouchControls");
            });
            Engine.RunFrame(Frame);
        }

        public Scene Scene => Engine.ActiveScene!;
        public GameObject Obj(string name) => Scene.Find("/" + name)!;
        public GoalPointer Pointer => Obj("GoalPointer").GetComponent<GoalPointer>()!;
        public bool Shown => Obj("GoalPointer/Needle").ActiveSelf;
        public float Arrow => Obj("GoalPointer/Needle/Arrow").GetComponent<Image>()!.Rotation;
        public string Text => Obj("GoalPointer/Needle/DistanceText").GetComponent<Label>()!.Text;

        public GoalColumn Column => Obj("GoalColumn").GetComponent<GoalColumn>()!;
        public GameObject Pillar => Obj("GoalColumn/Column");
        public float PillarOpacity => Pillar.GetComponent<MeshRenderer>()!.Materials[0].Color.A;

        public void Heading(float boatDegrees, float viewDegrees)
        {
            Obj("Boat").Transform.Rotation = FloatMath.Euler(0, boatDegrees, 0);
            // The chase camera looks down at the water a little; only its heading counts.
            Obj("View").Transform.Rotation = FloatMath.Euler(12, viewDegrees, 0);
        }

        public void Step() => Engine.RunFrame(Frame);

        public void Dispose() => Engine.Dispose();
    }

    public static TheoryData<float, float, Vector3, float, string> Aims() => new()
    {
        // boat heading, camera heading, goal → needle turn (clockwise, degrees), distance text
        { 0, 0, new Vector3(0, 0, 240), 0, "240 m" },
        { 0, 0, new Vector3(100, 0, 0), 90, "100 m" },
        { 0, 0, new Vector3(-100, 0, 0), -90, "100 m" },
        { 0, 0, new Vector3(0, 0, -50), 180, "50 m" },
        { 90, 90, new Vector3(0, 0, 100), -90, "100 m" },
        { 90, 90, new Vector3(300, 0, 0), 0, "300 m" },
        { -135, -135, new Vector3(-70.71f, 0, -70.71f), 0, "100 m" },
        { 170, 170, new Vector3(-10, 0, -100), 15.71f, "100 m" },
        { -170, -170, new Vector3(10, 0, -100), -15.71f, "100 m" },
        // Level two's start: the bow north-east, the gate north-north-west: a turn to port.
        { 40, 40, new Vector3(-120, 0, 337), -59.60f, "360 m" },
        // The needle follows the view, not the bow: a camera still swinging round shows the way from where it looks.
        { 0, 30, new Vector3(0, 0, 200), -30, "200 m" },
        // Height is left out: a goal up on a quay is as far as its place on the water.
        { 0, 0, new Vector3(0, 40, 120), 0, "120 m" },
        // Tens, rounded: 244 shows 240, 245 and 246 show 250, under 5 m shows 0.
        { 0, 0, new Vector3(0, 0, 244), 0, "240 m" },
        { 0, 0, new Vector3(0, 0, 245), 0, "250 m" },
        { 0, 0, new Vector3(0, 0, 246.2f), 0, "250 m" },
        { 0, 0, new Vector3(0, 0, 4), 0, "0 m" },
        { 0, 0, new Vector3(0, 0, 12345), 0, "12350 m" },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void The_needle_turns_from_the_view_to_the_goal_and_says_how_far(float boat, float view, Vector3 goal, float angle, string text)
    {
        using var rig = new Rig(goal);
        rig.Heading(boat, view);
        rig.Step();
        Assert.True(rig.Shown);
        Assert.InRange(rig.Arrow, angle - 0.1f, angle + 0.1f);
        Assert.Equal(text, rig.Text);
        // The needle wears the goal's own colour, solid, so it names the icon the minimap shows.
        Assert.Equal(new Color(0.25f, 0.95f, 0.45f, 1f), rig.Obj("GoalPointer/Needle/Arrow").GetComponent<Image>()!.Color);
    }

    [Fact]
    public void The_needle_points_at_the_nearest_goal_the_minimap_shows()
    {
        using var rig = new Rig(new Vector3(0, 0, 300), new Vector3(-80, 0, 0), new Vector3(0, 0, -30), new Vector3(40, 0, 0));
        rig.Heading(0, 0);
        // Not goals and not shown, all nearer than the goals that count.
        rig.Obj("Goal3").GetComponent<MinimapMarker>()!.IsGoal = false;
        MinimapOverlay.HideItem(rig.Obj("Goal4"));
        rig.Step();
        Assert.Same(rig.Obj("Goal2").GetComponent<MinimapMarker>(), rig.Pointer.Goal);
        Assert.Equal((-90f, "80 m"), (rig.Arrow, rig.Text));

        // A section ends: its marker is switched off with it, and the needle turns to the goal that is left.
        rig.Obj("Goal2").SetActive(false);
        rig.Step();
        Assert.Equal((0f, "300 m"), (rig.Arrow, rig.Text));

        // The next section's goal comes on nearer.
        MinimapOverlay.ShowItem(rig.Obj("Goal4").GetComponent<MinimapMarker>());
        rig.Step();
        Assert.Equal((90f, "40 m"), (rig.Arrow, rig.Text));

        // The boat sails on past it: the nearer goal is then the far one.
        rig.Obj("Boat").Transform.Position = new Vector3(0, 0, 250);
        rig.Step();
        Assert.Same(rig.Obj("Goal1").GetComponent<MinimapMarker>(), rig.Pointer.Goal);
        Assert.Equal("50 m", rig.Text);
    }

    public static TheoryData<string> Stops() => new() { "no goal", "controls off", "paused", "pause panel" };

    [Theory]
    [MemberData(nameof(Stops))]
    public void The_needle_stands_aside_while_there_is_nothing_to_steer_for(string stop)
    {
        using var rig = new Rig(new Vector3(0, 0, 100));
        Action undo = stop switch
        {
            "no goal" => Toggle(rig.Obj("Goal1")),
            "controls off" => Toggle(rig.Obj("TouchControls")),
            "pause panel" => Toggle(rig.Obj("PausePanel")),
            "paused" => () => rig.Engine.Time.TimeScale = 1f,
            _ => throw new ArgumentOutOfRangeException(nameof(stop)),
        };
        if (stop == "paused") rig.Engine.Time.TimeScale = 0f;
        rig.Step();
        Assert.False(rig.Shown, stop);
        Assert.Null(rig.Pointer.Goal);

        undo();
        rig.Step();
        Assert.True(rig.Shown, $"after {stop}");
        Assert.Equal("100 m", rig.Text);
    }

    static Action Toggle(GameObject go)
    {
        go.SetActive(!go.ActiveSelf);
        return () => go.SetActive(!go.ActiveSelf);
    }

    [Fact]
    public void A_needle_with_no_boat_named_finds_the_ship()
    {
        using var rig = new Rig(new Vector3(0, 0, 100));
        Assert.Same(rig.Obj("Boat").Transform, rig.Pointer.Boat);
        Assert.True(rig.Shown);
    }

    [Fact]
    public void The_needle_does_not_allocate_as_the_boat_sails()
    {
        using var rig = new Rig(new Vector3(0, 0, 400));
        var boat = rig.Obj("Boat").Transform;
        var pointer = rig.Pointer;
        void Sail()
        {
            for (int z = 0; z <= 400; z++)
            {
                boat.Position = new Vector3(MathF.Sin(z) * 20, 0, z);
                pointer.Refresh();
            }
        }
        // Warm first, so the code is compiled; every distance text is made before the first passage.
        Sail();
        Assert.Equal(0, Allocations.OnThisThread(Sail));
    }

    [Theory]
    [InlineData(300f, 0.42f)]
    [InlineData(85f, 0.42f)]
    [InlineData(55f, 0.21f)]
    [InlineData(25f, 0f)]
    [InlineData(8f, 0f)]
    public void The_column_of_light_stands_on_the_goal_and_fades_out_close_to_it(float distance, float opacity)
    {
        using var rig = new Rig(new Vector3(30, 2, 40), new Vector3(-500, 0, -500));
        rig.Obj("Boat").Transform.Position = new Vector3(30, 0, 40 - distance);
        rig.Step();
        if (opacity == 0f)
        {
            Assert.False(rig.Pillar.ActiveSelf, $"{distance} m off");
            Assert.Null(rig.Column.Goal);
            return;
        }
        Assert.True(rig.Pillar.ActiveSelf);
        Assert.Same(rig.Obj("Goal1").GetComponent<MinimapMarker>(), rig.Column.Goal);
        // On the water under the goal, in the goal's colour lightened.
        Assert.Equal(new Vector3(30, 0, 40), rig.Pillar.Transform.Position);
        var c = rig.Pillar.GetComponent<MeshRenderer>()!.Materials[0].Color;
        var expected = Color.Lerp(new Color(0.25f, 0.95f, 0.45f, 1f), Color.White, rig.Column.Lighten);
        Assert.Equal(expected.R, c.R, 1e-4f);
        Assert.Equal(expected.G, c.G, 1e-4f);
        Assert.Equal(expected.B, c.B, 1e-4f);
        Assert.Equal(opacity, rig.PillarOpacity, 1e-3f);
    }

    [Fact]
    public void The_column_goes_with_the_controls_and_moves_on_with_the_goals()
    {
        using var rig = new Rig(new Vector3(0, 0, 200), new Vector3(300, 0, 0));
        rig.Step();
        Assert.Equal(new Vector3(0, 0, 200), rig.Pillar.Transform.Position);
        rig.Obj("TouchControls").SetActive(false);
        rig.Step();
        Assert.False(rig.Pillar.ActiveSelf);
        rig.Obj("TouchControls").SetActive(true);
        MinimapOverlay.HideItem(rig.Obj("Goal1"));
        rig.Step();
        Assert.True(rig.Pillar.ActiveSelf);
        Assert.Equal(new Vector3(300, 0, 0), rig.Pillar.Transform.Position);
        // A pause stops the clock, not the view: the column stays where it stands.
        rig.Engine.Time.TimeScale = 0f;
        rig.Step();
        Assert.True(rig.Pillar.ActiveSelf);
    }

    [Fact]
    public void The_needle_agrees_with_the_view_drawn_in_the_same_frame_while_the_camera_swings_round()
    {
        using var engine = StartGame(3);
        var scene = engine.ActiveScene!;
        var boat = scene.Find("/Racer")!.Transform;
        var camera = scene.Find("/RacerCAM")!.Transform;
        var arrow = scene.Find("/GoalPointer/Needle/Arrow")!.GetComponent<Image>()!;
        var pointer = scene.Find("/GoalPointer")!.GetComponent<GoalPointer>()!;
        // Full throttle and full rudder, in long frames as a slow window draws them: the chase camera swings
        // a long way between two frames.
        engine.Input.ScriptThrottle = 1f;
        engine.Input.ScriptSteer = -1f;
        float worst = 0f;
        for (int i = 0; i < 40; i++)
        {
            engine.RunFrame(0.2f);
            if (pointer.Goal is not { } goal) continue;
            var to = goal.Transform.Position - boat.Position;
            float turn = GoalPointer.TurnTo(camera.Forward, to);
            worst = MathF.Max(worst, MathF.Abs(turn - arrow.Rotation));
        }
        Assert.True(worst < 0.5f, $"the needle was {worst} degrees off the view drawn with it");
    }

    static UIRect RectOf(Scene scene, string path) => scene.Find(path)!.GetComponent<RectTransform>()!.GetCanvasRect(new Vector2(1280, 720));

    static bool Overlap(UIRect a, UIRect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void The_needle_sits_clear_of_the_rest_of_the_heads_up_display()
    {
        using var engine = StartGame(4);
        var scene = engine.ActiveScene!;
        var needle = RectOf(scene, "/GoalPointer/Needle");
        foreach (var other in new[] { "/Canvas/Saat", "/Canvas/NormalCanvas", "/Canvas/CantaAlindiPanel", "/Canvas/CantaAlindiImage",
                     "/Canvas/Minimap", "/Canvas/PauseButton", "/Canvas/Telsiz", "/Canvas/SagKontrol", "/FreeGame/FreeHUD/Saat2" })
            Assert.False(Overlap(needle, RectOf(scene, other)), $"the needle {needle} runs under {other} {RectOf(scene, other)}");
        // The identity panel opens with the controls still live, so the needle stays up under it: the panel hides it
        // whole rather than leaving a piece of it peeking out above.
        var identity = RectOf(scene, "/Canvas/KimlikPanel4");
        Assert.True(needle.X >= identity.X && needle.Y >= identity.Y && needle.X + needle.Width <= identity.X + identity.Width
            && needle.Y + needle.Height <= identity.Y + identity.Height, $"the needle {needle} peeks out of the identity panel {identity}");
    }

    /// <summary>Where a world point shows on the canvas through the camera, or null behind it.</summary>
    static Vector2? OnCanvas(Camera camera, Vector3 point)
    {
        var t = camera.Transform;
        var v = point - t.Position;
        float ahead = Vector3.Dot(v, t.Forward);
        if (ahead <= 0.1f) return null;
        float k = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float x = Vector3.Dot(v, t.Right) / (ahead * k) * 360f;
        float y = Vector3.Dot(v, t.Up) / (ahead * k) * 360f;
        return new Vector2(640 + x, 360 - y);
    }

    [Fact]
    public void The_needle_leaves_a_gate_dead_ahead_in_sight_on_the_run_up_to_it()
    {
        using var engine = StartGame(3);
        var scene = engine.ActiveScene!;
        var needle = RectOf(scene, "/GoalPointer/Needle");
        var gate = scene.Find("/Leveller/Level3/Gate")!.Transform;
        var camera = scene.Find("/RacerCAM")!.GetComponent<Camera>()!;
        var boat = scene.Find("/Racer")!.GetComponent<Rigidbody>()!;
        var start = new Vector3(-359, 0, -123);
        var toGate = Vector3.Normalize(gate.Position with { Y = 0 } - start);
        foreach (float distance in new[] { 250f, 180f, 120f, 70f, 40f })
        {
            boat.Teleport(gate.Position with { Y = 0 } - toGate * distance, Quaternion.CreateFromYawPitchRoll(MathF.Atan2(toGate.X, toGate.Z), 0, 0));
            for (int i = 0; i < 90; i++)
            {
                boat.Velocity = Vector3.Zero;
                engine.RunFrame(Frame);
            }
            // The feet of the gate's two posts and its banner's middle.
            foreach (var local in new[] { new Vector3(-13.3f, 0, 0), new Vector3(13.3f, 0, 0), new Vector3(0, 6f, 0) })
            {
                var world = gate.Position + Vector3.Transform(local, gate.Rotation);
                if (OnCanvas(camera, world) is { } p)
                    Assert.False(needle.Contains(p), $"{distance} m off: the gate at {p} is under the needle {needle}");
            }
        }
    }

    static GameEngine StartGame(int level)
    {
        var engine = TestGame.Create(new FileSceneProvider(null, new[] { Packages.PackagesAssembly.Assembly, GameAssembly.Assembly }));
        AdNetwork.Install(engine, new AdSettings
        {
            InterstitialUnitId = "sim-pub-1111222233334444/1000000001",
            RewardedUnitId = "sim-pub-1111222233334444/1000000002",
            PursuerInterstitialUnitId = "sim-pub-5555666677778888/1000000003",
            LoadDelay = 0.5, FillRate = 1, AdLength = 3, InterstitialCloseDelay = 2, Seed = 7,
        });
        engine.Prefs.SetInt("Level", level);
        engine.Prefs.SetInt("LevelButton", level);
        engine.Prefs.SetInt("FreeGames", 0);
        Assert.True(engine.LoadSceneNow("Game"));
        engine.RunFrame(Frame);
        return engine;
    }

    static MinimapMarker? NearestShownGoal(Scene scene, Vector3 boat) => scene.FindComponents<MinimapMarker>()
        .Where(m => m.IsGoal && m.IsShown)
        .OrderBy(m => Vector2.Distance(new(m.Transform.Position.X, m.Transform.Position.Z), new(boat.X, boat.Z)))
        .FirstOrDefault();

    [Fact]
    public void At_a_level_start_the_needle_shows_the_way_to_the_first_goal_from_behind_the_boat()
    {
        using var engine = StartGame(2);
        for (int i = 0; i < 30; i++) engine.RunFrame(Frame);
        var scene = engine.ActiveScene!;
        var boat = scene.Find("/Racer")!.Transform;
        var goal = NearestShownGoal(scene, boat.Position)!;
        Assert.True(scene.Find("/GoalPointer/Needle")!.ActiveInHierarchy);

        // Worked out from the bow, which the chase camera sits behind at the start.
        var to = goal.Transform.Position - boat.Position;
        float bearing = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        float turn = (bearing - boat.EulerAngles.Y + 540f) % 360f - 180f;
        float arrow = scene.Find("/GoalPointer/Needle/Arrow")!.GetComponent<Image>()!.Rotation;
        Assert.InRange(arrow, turn - 3f, turn + 3f);
        float metres = new Vector2(to.X, to.Z).Length();
        Assert.Equal(GoalPointer.Format((int)MathF.Round(metres / 10f, MidpointRounding.AwayFromZero)),
            scene.Find("/GoalPointer/Needle/DistanceText")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Through_level_four_the_needle_follows_each_section_to_the_end()
    {
        using var engine = StartGame(4);
        var scene = engine.ActiveScene!;
        var pilot = Autopilot.For(engine);
        pilot.PressEndPanels = false;
        pilot.FastAds = true;
        pilot.Enabled = true;
        var result = scene.Find("/Canvas/oyunbittiPanel")!;
        var controls = scene.Find("/Canvas/TouchControls")!;
        var needle = scene.Find("/GoalPointer/Needle")!;
        var pointer = scene.Find("/GoalPointer")!.GetComponent<GoalPointer>()!;
        var boat = scene.Find("/Racer")!.Transform;
        var followed = new List<string>();
        for (int i = 0; i < 200 / Frame && !result.ActiveSelf; i++)
        {
            engine.RunFrame(Frame);
            // The autopilot presses the panels' buttons at the end of the frame, where a player's press comes
            // before the updates; looking again sees the scene as the next frame's needle will.
            pointer.Refresh();
            bool steerable = controls.ActiveInHierarchy && engine.Time.TimeScale > 0 && !engine.AppPaused;
            var nearest = NearestShownGoal(scene, boat.Position);
            Assert.Equal(steerable && nearest is not null, needle.ActiveSelf);
            if (!needle.ActiveSelf) continue;
            Assert.True(ReferenceEquals(nearest, pointer.Goal), $"frame {i}: {nearest?.GameObject.Path} {pointer.Goal?.GameObject.Path} boat {boat.Position}");
            string path = nearest!.GameObject.Path;
            if (followed.Count == 0 || followed[^1] != path) followed.Add(path);
        }
        Assert.True(result.ActiveSelf, $"level 4 did not finish: {pilot.Problem}");
        // The bag first, then the harbour; never back to the spent pickup.
        Assert.Equal(new[] { "/Leveller/Level4/Hedef", "/Leveller/Level4/VarisNoktasi/Hedef" }, followed);
        engine.RunFrame(Frame);
        Assert.False(needle.ActiveSelf);
    }
}
