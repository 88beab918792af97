/*
 * Exercises helper components of the mission scene in small worlds built in code, without the
 * shipped scenes. The builder methods return the engine together with the object under test, and
 * the calling test takes over the engine and disposes it. Pointer input and position changes take
 * effect only when frames are run, so the tests follow one pattern: queue or move something, run a
 * frame or more, then read the input state, the saved keys, the label or the active flags.
 */
using Dalga.Game.Dev;
using Dalga.Game.menus;
using Dalga.Game.mission;

namespace Dalga.Game.Tests.Mission;

/// <summary>The small parts the mission scene is built with: the on-screen drive controls, the next-level
/// button, the volumes that serve once, and which tags the autopilot drives to.</summary>
public class SceneHelperTests
{
    /// <summary>
    /// Digits may stand before Canta but not after it, and Birak may follow but must end the tag:
    /// 5Canta and 12CantaBirak are goals, Canta5 and 5CantaBirakX are not. Case counts, so son1 is
    /// refused where Son1 is accepted.
    /// </summary>
    [Theory]
    [InlineData("Son1", true)]
    [InlineData("Son3", true)]
    [InlineData("Canta", true)]
    [InlineData("CantaBirak", true)]
    [InlineData("5Canta", true)]
    [InlineData("82Canta", true)]
    [InlineData("12CantaBirak", true)]
    [InlineData("212Canta", true)]
    [InlineData("SubmarineGiris", true)]
    [InlineData("21SonPanel", true)]
    [InlineData("Halka", true)]
    [InlineData("Ship", false)]
    [InlineData("Untagged", false)]
    [InlineData("BaslangicEngel", false)]
    [InlineData("AnimasyonEngel", false)]
    [InlineData("Canta5", false)]
    [InlineData("5CantaBirakX", false)]
    [InlineData("son1", false)]
    [InlineData("", false)]
    public void The_autopilot_drives_to_the_volumes_the_mission_reacts_to(string tag, bool goal)
        => Assert.Equal(goal, Autopilot.IsGoalTag(tag));

    // A lever 200 high at (100, 100) and a pad 300 wide at (400, 500), on the 1280x720 canvas, top left origin.
    static (GameEngine Engine, GameObject Controls) Controls()
    {
        // Filled in by the scene callback, which has run by the time TestGame.Start returns; the
        // null is never handed out.
        GameObject controls = null!;
        var engine = TestGame.Start("Drive", s =>
        {
            var canvas = s.Canvas();
            controls = s.UIObject("TouchControls", canvas.Transform, Vector2.Zero, new Vector2(1280, 720));
            // Covers x 100 to 200 and y 100 to 300, with y growing downwards, so the lever's top
            // has the smaller y.
            var lever = s.UIObject("ThrottleLever", controls.Transform, new Vector2(100, 100), new Vector2(100, 200));
            lever.AddComponent<Image>();
            lever.AddComponent<DriveControl>().Axis = DriveControl.DriveAxis.Throttle;
            // Covers x 400 to 700 and y 500 to 600, clear of the lever, so a pointer can only be
            // on one of the two.
            var pad = s.UIObject("SteerPad", controls.Transform, new Vector2(400, 500), new Vector2(300, 100));
            pad.AddComponent<Image>();
            pad.AddComponent<DriveControl>().Axis = DriveControl.DriveAxis.Steer;
        });
        engine.Run(1);
        return (engine, controls);
    }

    /// <summary>
    /// The throttle falls in a straight line from 1 at y 100 to -1 at y 300, that is 1 - 2 * (y -
    /// 100) / 200; y 150 gives 1 - 0.5 = 0.5. The first and third rows press exactly on the lever's
    /// edges, which must still count as a hit.
    /// </summary>
    [Theory]
    [InlineData(150, 100, 1f)]    // top of the lever: full ahead
    [InlineData(150, 200, 0f)]    // middle: stop
    [InlineData(150, 300, -1f)]   // bottom: full astern
    [InlineData(150, 150, 0.5f)]
    public void The_throttle_lever_sets_the_throttle_from_where_it_is_held_and_springs_back(float x, float y, float throttle)
    {
        var (engine, _) = Controls();
        // A deconstructed tuple can't be declared with using, so this second variable is what
        // disposes the engine at the end of the test.
        using var run = engine;
        engine.Input.QueuePointer(PointerEventKind.Down, new Vector2(x, y));
        engine.Run(1);
        Assert.Equal(throttle, engine.Input.Throttle, 3);
        // Null means that no touch is steering, which differs from a touch that holds the steering
        // at 0.
        Assert.Null(engine.Input.TouchSteer);

        engine.Input.QueuePointer(PointerEventKind.Up, new Vector2(x, y));
        engine.Run(1);
        Assert.Null(engine.Input.TouchThrottle);
        Assert.Equal(0f, engine.Input.Throttle);
    }

    [Fact]
    public void Working_the_controls_leaves_a_script_s_hold_as_it_is()
    {
        var (engine, _) = Controls();
        using var run = engine;
        // Three sources can set an axis, and the asserts below fix their order: a script's value
        // comes first, then a held touch, then the device. The device is given a throttle and the
        // script a steer, so each axis has a rival for the touch control.
        engine.Input.DeviceThrottle = -0.25f;
        engine.Input.ScriptSteer = 0.4f;

        // The lever wins over the keys while held, the script's steer over the pad, and neither clears the script.
        engine.Input.QueuePointer(PointerEventKind.Down, new Vector2(150, 100));
        engine.Run(1);
        Assert.Equal((1f, 0.4f), (engine.Input.Throttle, engine.Input.Steer));
        engine.Input.QueuePointer(PointerEventKind.Up, new Vector2(150, 100));
        // The release and the new press are queued for the same frame. At x 700 the pad alone
        // would steer fully to the right, yet the steer must stay at the script's 0.4.
        engine.Input.QueuePointer(PointerEventKind.Down, new Vector2(700, 550));
        engine.Run(1);
        Assert.Equal(0.4f, engine.Input.Steer);
        engine.Input.QueuePointer(PointerEventKind.Up, new Vector2(700, 550));
        engine.Run(1);
        // With both controls released, the throttle falls back to the device's -0.25; the touch
        // had covered that value, not replaced it.
        Assert.Equal((-0.25f, 0.4f), (engine.Input.Throttle, engine.Input.Steer));
        Assert.Equal(0.4f, engine.Input.ScriptSteer);

        engine.Input.ScriptThrottle = 0.6f;
        // Press and release fall into one frame, at the lever's full astern end. Neither may leave
        // a mark on the script's 0.6, which also wins over the device's -0.25.
        engine.Input.QueuePointer(PointerEventKind.Down, new Vector2(150, 300));
        engine.Input.QueuePointer(PointerEventKind.Up, new Vector2(150, 300));
        engine.Run(1);
        Assert.Equal(0.6f, engine.Input.ScriptThrottle);
        Assert.Equal(0.6f, engine.Input.Throttle);
    }

    [Fact]
    public void The_steering_pad_follows_a_drag_and_lets_go_when_the_controls_are_hidden()
    {
        var (engine, controls) = Controls();
        using var run = engine;
        // The pad's left edge means -1 and its right edge 1. The pointer then moves across without
        // a new press, so the pad must keep following the pointer that first took hold of it.
        engine.Input.QueuePointer(PointerEventKind.Down, new Vector2(400, 550));
        engine.Run(1);
        Assert.Equal(-1f, engine.Input.Steer, 3);
        engine.Input.QueuePointer(PointerEventKind.Move, new Vector2(700, 550));
        engine.Run(1);
        Assert.Equal(1f, engine.Input.Steer, 3);

        // Hiding the controls (the opening, a finish) takes the helm away even while the pad is held.
        controls.SetActive(false);
        // No release was queued, so the steering can only have been let go because the controls
        // were hidden.
        engine.Run(1);
        Assert.Null(engine.Input.TouchSteer);
        Assert.Equal(0f, engine.Input.Steer);
    }

    /// <summary>
    /// Builds the result panel as it stands after a finished level: that level is still the chosen
    /// one and the next is already unlocked, so 4 gives LevelButton 4 and Level 5.
    /// </summary>
    static (GameEngine Engine, GameObject Next) Result(int levelButton)
    {
        GameObject next = null!;
        var engine = TestGame.Create(new CodeSceneProvider().Add("Result", s =>
        {
            var canvas = s.Canvas();
            // Sits on the canvas, which stays active while the panel is hidden.
            var gecisler = canvas.AddComponent<Gecisler>();
            var panel = s.UIObject("oyunbittiPanel", canvas.Transform, Vector2.Zero, new Vector2(600, 400));
            panel.SetActive(false);
            next = s.UIObject("Next", panel.Transform, Vector2.Zero, new Vector2(100, 50));
            // The NextLevelButton is looked up when the button is pressed, since it is added only
            // on the next line.
            next.AddComponent<Button>().OnClick.AddListener(() => next.GetComponent<NextLevelButton>()!.Press(), "Next");
            next.AddComponent<NextLevelButton>().Gecisler = gecisler;
        }));
        engine.Prefs.SetInt("LevelButton", levelButton);
        engine.Prefs.SetInt("Level", levelButton + 1);
        Assert.True(engine.LoadSceneNow("Result"));
        engine.Run(1);
        engine.ActiveScene!.Find("/Canvas/oyunbittiPanel")!.SetActive(true);
        // The button needs a frame after the panel appears to act on the saved keys, such as
        // hiding itself when no level follows.
        engine.Run(1);
        return (engine, next);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(4, 5)]
    [InlineData(12, 13)]
    [InlineData(20, 21)]
    public void The_next_button_starts_the_level_after_the_one_played_as_the_level_page_would(int played, int next)
    {
        var (engine, button) = Result(played);
        using var run = engine;
        // Leaves the free play marker in place, so that the press has something to clear.
        engine.Prefs.SetInt("FreeGames", 100);
        Assert.True(button.GetComponent<Button>()!.Press());
        // Read before another frame runs: the press itself must write both keys, because the
        // mission scene chooses its mode and level from them when it starts.
        Assert.Equal(next, engine.Prefs.GetInt("LevelButton"));
        Assert.Equal(0, engine.Prefs.GetInt("FreeGames"));
        engine.Run(1);
        // The mission scene is asked for (this test world has none, so the load is refused in the log).
        Assert.Contains(engine.Log.Lines, l => l.Contains("Scene 'Game'", StringComparison.Ordinal));
    }

    [Fact]
    public void After_the_last_level_there_is_no_next_button()
    {
        var (engine, button) = Result(21);
        using var run = engine;
        Assert.False(button.ActiveSelf);
        // Level is 22 in this store, yet the answer must be 0, meaning no next level, and not 22.
        Assert.Equal(0, NextLevelButton.NextLevel());
    }

    [Fact]
    public void A_spent_volume_serves_the_boat_once_and_opens_the_next_ring()
    {
        RingCourse course = null!;
        GameObject first = null!, second = null!;
        Rigidbody boat = null!, other = null!;
        Label count = null!;
        using var engine = TestGame.Start("Rings", s =>
        {
            var canvas = s.Canvas();
            count = s.UIObject("Count", canvas.Transform, Vector2.Zero, new Vector2(200, 40)).AddComponent<Label>();
            var c = s.CreateObject("Course");
            course = c.AddComponent<RingCourse>();
            course.CountText = count;
            course.Total = 2;
            first = s.CreateObject("Halka1", c.Transform);
            first.Transform.Position = new Vector3(0, 0, 20);
            second = s.CreateObject("Halka2", c.Transform);
            second.Transform.Position = new Vector3(0, 0, 60);
            // Hidden until the first ring is spent, which opens it through Next. The second ring
            // has no Next of its own and so ends the chain.
            second.SetActive(false);
            foreach (var ring in new[] { first, second })
            {
                ring.Tag = "Halka";
                var box = ring.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                // Each ring reaches 3 units to either side of its centre along z: 17 to 23 and 57
                // to 63. A body 4 long placed at one centre doesn't touch the other ring, so each
                // move can spend one ring at most.
                box.Size = new Vector3(14, 6, 6);
                var spent = ring.AddComponent<SpentVolume>();
                spent.Course = course;
                if (ring == first) spent.Next = second;
            }
            // Both bodies wait 40 units off to the side, outside the rings, so the count starts at
            // 0. They differ only in name, tag and place, which leaves the tag to decide who
            // spends a ring.
            other = Body(s, "Driftwood", "Untagged", new Vector3(40, 0, 0));
            boat = Body(s, "Boat", "Ship", new Vector3(-40, 0, 0));
        });
        engine.Run(1);
        Assert.Equal("Rings 0/2", count.Text);

        // Something that is not the boat passes through and spends nothing.
        other.Transform.Position = new Vector3(0, 0, 20);
        // The body is set down inside the ring instead of travelling into it, so a few frames are
        // run for the overlap to be noticed.
        engine.Run(3);
        Assert.True(first.ActiveSelf);

        boat.Transform.Position = new Vector3(0, 0, 20);
        engine.Run(3);
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        Assert.Equal("Rings 1/2", count.Text);

        boat.Transform.Position = new Vector3(0, 0, 60);
        engine.Run(3);
        Assert.True(course.Complete);
        Assert.StartsWith("Course complete: ", count.Text);
    }

    /// <summary>
    /// Gravity is off so that a body stays at the height where a test puts it; these scenes have no
    /// ground to hold it up.
    /// </summary>
    static Rigidbody Body(Scene s, string name, string tag, Vector3 at)
    {
        var go = s.CreateObject(name);
        go.Tag = tag;
        go.Transform.Position = at;
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 4);
        return body;
    }
}
