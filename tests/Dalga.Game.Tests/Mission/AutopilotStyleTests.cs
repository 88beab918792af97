/*
 * Runs the autopilot on level 5 of the mission scene to check how its steering style behaves and
 * when it may answer a panel. Start builds an engine with fixed seeds and an enabled pilot; Helm
 * records the throttle and rudder frame by frame, so two runs can be compared as lists. The panel
 * test takes the engine itself and switches the pilot off and on around its setup. Whoever calls
 * Start has to dispose the engine.
 */
using Dalga.Engine.Content;
using Dalga.Game.Dev;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Tests.Mission;

/// <summary>The clumsy autopilot's hands: late by its reaction time, unsteady, and the same for the same seed.</summary>
public class AutopilotStyleTests
{
    const float Frame = 1f / 60f;

    static (GameEngine Engine, Autopilot Pilot) Start(AutopilotStyle style, int seed)
    {
        var provider = new FileSceneProvider(null, new[] { Packages.PackagesAssembly.Assembly, GameAssembly.Assembly });
        var engine = TestGame.Create(provider);
        AdNetwork.Install(engine, TestAdSettings.Create(s => s.Seed = 7));
        engine.Prefs.SetInt("Level", 5);
        engine.Prefs.SetInt("LevelButton", 5);
        Assert.True(engine.LoadSceneNow("Game"));
        var pilot = Autopilot.For(engine);
        // Style and seed are set before the pilot is enabled, so they apply from its first frame.
        pilot.Style = style;
        pilot.Seed = seed;
        pilot.Enabled = true;
        return (engine, pilot);
    }

    /// <summary>The throttle and rudder given in each frame of the first seconds.</summary>
    static List<(float Throttle, float Steer)> Helm(AutopilotStyle style, int seed, float seconds)
    {
        var (engine, _) = Start(style, seed);
        using (engine)
        {
            var helm = new List<(float, float)>();
            // Six seconds give about 360 entries, which the later comparison of the second half
            // relies on.
            for (int i = 0; i < seconds / Frame; i++)
            {
                engine.RunFrame(Frame);
                // A frame in which the pilot gives no input is recorded as 0, so the list index
                // stays equal to the frame number.
                helm.Add((engine.Input.ScriptThrottle ?? 0f, engine.Input.ScriptSteer ?? 0f));
            }
            return helm;
        }
    }

    [Fact]
    public void The_newcomer_reacts_late_and_wobbles_but_repeats_for_the_same_seed()
    {
        var careful = Helm(AutopilotStyle.Careful, 1, 6f);
        var clumsy = Helm(AutopilotStyle.Clumsy, 1, 6f);
        var again = Helm(AutopilotStyle.Clumsy, 1, 6f);
        var other = Helm(AutopilotStyle.Clumsy, 2, 6f);

        // FindIndex gives -1 if the throttle never opens, and both range checks below reject that.
        int FirstThrottle(List<(float Throttle, float Steer)> h) => h.FindIndex(c => c.Throttle > 0f);
        // A practised hand opens the throttle in the first frames; the newcomer about 0.3 s later.
        Assert.InRange(FirstThrottle(careful), 0, 3);
        // At 60 frames a second, 0.25 to 0.4 s is a delay of 15 to 24 frames.
        Assert.InRange((FirstThrottle(clumsy) - FirstThrottle(careful)) * Frame, 0.25f, 0.4f);
        Assert.Equal(clumsy, again);
        Assert.NotEqual(clumsy, other);
        // Unsteady: the newcomer's rudder moves about on the straight run where the careful one holds it still.
        static float Wander(List<(float Throttle, float Steer)> h)
        {
            float sum = 0f;
            // Adds up the rudder's change from frame to frame, starting just after the third
            // second so that the start of the run is left out.
            for (int i = 181; i < h.Count; i++) sum += MathF.Abs(h[i].Steer - h[i - 1].Steer);
            return sum;
        }
        // The added 0.5 matters when the careful rudder is perfectly still: twice 0 is 0, and the
        // slightest movement would otherwise pass.
        Assert.True(Wander(clumsy) > 2f * Wander(careful) + 0.5f, $"clumsy {Wander(clumsy):0.00}, careful {Wander(careful):0.00}");
    }

    [Fact]
    public void The_autopilot_answers_a_panel_only_where_a_player_could_click_it()
    {
        var (engine, pilot) = Start(AutopilotStyle.Careful, 1);
        using (engine)
        {
            var scene = engine.ActiveScene!;
            var panel = scene.Find("/Canvas/KimlikPanel4")!;
            // The pilot is off while the boat is moved, so it cannot answer the panel before the
            // pause covers it.
            pilot.Enabled = false;
            engine.RunFrame(Frame);
            scene.Find("/Racer")!.GetComponent<Rigidbody>()!.Teleport(new Vector3(285, 0, 35));
            for (int i = 0; i < 10 && !panel.ActiveSelf; i++) engine.RunFrame(Frame);
            Assert.True(panel.ActiveSelf);
            // Paused over the identity panel: the pause panel covers its answers.
            scene.Find("/Canvas")!.GetComponent<Dalga.Game.menus.Gecisler>()!.Pause();
            pilot.Enabled = true;
            // Two seconds of frames give the pilot ample chance to answer wrongly.
            for (int i = 0; i < 120; i++) engine.RunFrame(Frame);
            Assert.True(panel.ActiveSelf, "the autopilot answered a panel under the pause panel");
            scene.Find("/Canvas")!.GetComponent<Dalga.Game.menus.Gecisler>()!.Go();
            // With the pause lifted, the same pilot has up to 60 frames to answer, which shows
            // that the pause panel was what held it back.
            for (int i = 0; i < 60 && panel.ActiveSelf; i++) engine.RunFrame(Frame);
            Assert.False(panel.ActiveSelf);
            Assert.True(scene.Find("/Leveller/Level5/Kısım52")!.ActiveSelf, "the answer was yes");
        }
    }
}
