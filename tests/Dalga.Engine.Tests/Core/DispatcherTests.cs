/*
 * Checks the dispatcher that carries work from other threads into the engine's frame. Posted work
 * waits until the next frame, runs on the engine's thread before Update, and is tied to a scene:
 * once that scene has ended, the work is dropped and logged instead.
 */
using Dalga.Engine.Core;

namespace Dalga.Engine.Tests.Core;

public class DispatcherTests
{
    sealed class Reader : ScriptedBehaviour
    {
        /// <summary>
        /// Starts at -1 so that an Update that never ran differs from one that read a missing
        /// preference or the posted 250.
        /// </summary>
        public int SeenInUpdate = -1;
        public override void Update() => SeenInUpdate = Preferences.GetInt("ToplamPara");
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_before_update()
    {
        Reader? r = null;
        using var engine = TestEngine.Start("S", s => r = s.CreateObject("r").AddComponent<Reader>());
        engine.Run(1);
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = 0;
        var scene = engine.ActiveScene!;
        var t = new Thread(() => engine.Dispatcher.Post(() => { ranOn = Environment.CurrentManagedThreadId; Preferences.SetInt("ToplamPara", 250); }, scene, "reward"));
        t.Start();
        // Joining first makes sure the work is queued before the next frame starts; otherwise the
        // frame could run without it.
        t.Join();
        engine.Run(1);
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(250, r!.SeenInUpdate);
    }

    [Fact]
    public void Work_bound_to_an_ended_scene_is_dropped_with_a_log_line()
    {
        var scenes = new CodeSceneProvider().Add("Home", s => { }).Add("Game", s => { });
        using var engine = TestEngine.Create(scenes);
        engine.LoadSceneNow("Home");
        var home = engine.ActiveScene!;
        engine.RequestSceneLoad("Game");
        // The requested load takes effect during this frame, so Home has ended by the time work is
        // posted for it.
        engine.Run(1);
        bool ran = false;
        engine.Dispatcher.Post(() => ran = true, home, "reward");
        engine.Run(1);
        Assert.False(ran);
        Assert.Contains(engine.Log.Lines, l => l.Contains("reward") && l.Contains("Home"));
    }
}
