/*
 * Runs the Takip component in a small scene with a boat, a chaser and the objects a catch
 * switches. Each test builds a Rig, which saves the level keys, loads the scene and steps the
 * engine in frames of 1/60 s. No test waits for a chase to end: the boat or another body is set
 * down on the chaser, and a few frames later the panel, the minimap, the time scale, the log and
 * the ad network are read. The network is set up so that ads either load at once or not within the
 * test, which decides what a catch can show.
 */
using Dalga.Engine.Navigation;
using Dalga.Game.mission;
using Dalga.Game.state;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Tests.Mission;

/// <summary>The chaser: its speed per level, its aim at the boat, and the catch.</summary>
public class TakipTests
{
    const string PursuerUnit = TestAdSettings.Pursuer;

    sealed class Rig : IDisposable
    {
        public GameEngine Engine { get; }
        public AdNetwork Network { get; }

        /// <param name="adsLoad">Whether ads load at once; otherwise none loads while the test runs, so no ad pauses the game.</param>
        public Rig(int levelButton, int level, Action<Scene>? extra = null, bool adsLoad = false)
        {
            var scenes = new CodeSceneProvider().Add("Game", scene =>
            {
                var rock = scene.CreateObject("Rock");
                rock.Transform.Position = new Vector3(80, 0, 80);
                rock.AddComponent<SphereCollider>().Radius = 10;

                var boat = scene.CreateObject("Racer");
                boat.Tag = "Ship";
                // The boat starts 80 units from the chaser, whose trigger has a radius of 3, so
                // there is no catch until a test moves the boat.
                boat.Transform.Position = new Vector3(0, 0, 40);
                var rb = boat.AddComponent<Rigidbody>();
                rb.Constraints = RigidbodyConstraints.Planar;
                boat.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 1.6f, 6f);

                var leveller = scene.CreateObject("Leveller");
                scene.CreateObject("Level13", leveller.Transform);
                var panel = scene.CreateObject("OyunBitmediPanel");
                // The panel starts hidden, while Minimap and Leveller start shown, so a catch has
                // to change all three.
                panel.SetActive(false);
                var map = scene.CreateObject("Minimap");

                var chaser = scene.CreateObject("Chaser");
                chaser.Transform.Position = new Vector3(0, 0, -40);
                var crb = chaser.AddComponent<Rigidbody>();
                // Kinematic, so that forces don't move the chaser; its NavigationAgent does the
                // driving.
                crb.IsKinematic = true;
                var trigger = chaser.AddComponent<SphereCollider>();
                trigger.Radius = 3;
                trigger.IsTrigger = true;
                chaser.AddComponent<NavigationAgent>();
                var takip = chaser.AddComponent<Takip>();
                takip.target1 = boat;
                takip.Leveller = leveller;
                takip.OyunBitmediPanel = panel;
                takip.Minimap = map;
                // Runs last, so a test's own additions can build on the objects above.
                extra?.Invoke(scene);
            });
            Engine = TestGame.Create(scenes);
            Network = AdNetwork.Install(Engine, TestAdSettings.Create(s => { s.LoadDelay = adsLoad ? 0 : 1e6; s.AdLength = 15; s.InterstitialCloseDelay = 5; }));
            // The scene callback runs during the load below, so the keys are in place before the
            // chaser exists and its first frame already reads them.
            Engine.Prefs.SetInt(SaveKeys.LevelButton, levelButton);
            Engine.Prefs.SetInt(SaveKeys.Level, level);
            Assert.True(Engine.LoadSceneNow("Game"));
        }

        public GameObject Find(string path) => Engine.ActiveScene!.Find(path)!;
        public Takip Takip => Find("/Chaser").GetComponent<Takip>()!;
        public void Frames(int n) { for (int i = 0; i < n; i++) Engine.RunFrame(1f / 60); }
        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// The columns are the chosen level, the unlocked level and the expected speed. A chosen level
    /// counts only up to the unlocked one: 16 with 16 unlocked gives 20, but 16 with 15 unlocked
    /// leaves the start speed of 10.
    /// </summary>
    public static TheoryData<int, int, float> Speeds => new()
    {
        { 13, 20, 18 }, { 14, 14, 19 }, { 15, 15, 20 }, { 16, 16, 20 }, { 17, 17, 21 }, { 18, 18, 22 },
        { 19, 19, 21 }, { 20, 20, 23 }, { 21, 22, 24 },
        { 5, 9, 10 },    // a level without a chase keeps the start speed
        { 16, 15, 10 },  // a chosen level above the unlocked one changes nothing
        { 0, 0, 10 },    // nothing saved
        { 22, 22, 10 },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void The_chaser_runs_at_the_speed_of_the_level_chosen(int levelButton, int level, float speed)
    {
        using var rig = new Rig(levelButton, level);
        rig.Frames(2);
        Assert.Equal(speed, rig.Takip.hiz);
        // The speed has to reach the agent as well as the component's own field, since the agent
        // is what moves the chaser.
        Assert.Equal(speed, rig.Takip.agent!.Speed);
    }

    [Fact]
    public void The_speed_follows_the_keys_read_every_frame_and_a_later_mismatch_keeps_the_last_one()
    {
        using var rig = new Rig(13, 13);
        rig.Frames(1);
        Assert.Equal(18, rig.Takip.hiz);
        // Both keys are raised together, because 18 chosen with only 13 unlocked would be ignored.
        rig.Engine.Prefs.SetInt(SaveKeys.LevelButton, 18);
        rig.Engine.Prefs.SetInt(SaveKeys.Level, 18);
        rig.Frames(1);
        Assert.Equal(22, rig.Takip.hiz);
        // A chosen level above the unlocked one stops the lookup: the speed stays what it was.
        rig.Engine.Prefs.SetInt(SaveKeys.LevelButton, 21);
        rig.Frames(1);
        // The chosen level is 21 but 18 is unlocked. The result is the 22 found for level 18, not
        // the start speed of 10, so a mismatch keeps the last speed and doesn't reset it.
        Assert.Equal(22, rig.Takip.hiz);
    }

    [Fact]
    public void The_chaser_finds_its_agent_and_body_and_aims_at_the_boat_each_frame()
    {
        using var rig = new Rig(14, 14);
        rig.Frames(1);
        var takip = rig.Takip;
        Assert.Same(rig.Find("/Chaser").GetComponent<NavigationAgent>(), takip.agent);
        Assert.Same(rig.Find("/Chaser").GetComponent<Rigidbody>(), takip.rbd);
        var boat = rig.Find("/Racer");
        Assert.Equal(boat.Transform.Position, takip.agent!.Destination);
        // A single frame after the jump must be enough, so the destination can't be something set
        // once at the start.
        boat.Transform.Position = new Vector3(-30, 0, 50);
        rig.Frames(1);
        Assert.Equal(new Vector3(-30, 0, 50), takip.agent.Destination);
    }

    [Fact]
    public void The_chaser_requests_its_own_interstitial_when_the_scene_starts()
    {
        using var rig = new Rig(13, 13);
        rig.Frames(1);
        // The ad exists after one frame and without any catch. It is only requested here, since
        // this rig lets no ad load.
        var ad = rig.Takip.interstitial;
        Assert.NotNull(ad);
        Assert.Equal(PursuerUnit, ad!.AdUnitId);
    }

    [Fact]
    public void A_catch_fails_the_level_and_slows_the_game_to_a_fifth_each_time()
    {
        using var rig = new Rig(13, 13);
        rig.Frames(1);
        var boat = rig.Find("/Racer");
        boat.Transform.Position = rig.Find("/Chaser").Transform.Position;
        // Three frames let the overlap be noticed, and the boat stays inside the trigger for the
        // rest of them.
        rig.Frames(3);
        Assert.True(rig.Find("/OyunBitmediPanel").ActiveSelf);
        Assert.False(rig.Find("/Minimap").ActiveSelf);
        Assert.False(rig.Find("/Leveller").ActiveSelf);
        // Written as a subtraction because this compares floats exactly, and 0.3f - 0.1f is not
        // quite the same float as 0.2f.
        Assert.Equal(0.3f - 0.1f, rig.Engine.Time.TimeScale);
        // One line although the boat stayed in the volume for several frames: the catch answers to
        // entering, not to being inside.
        Assert.Single(rig.Engine.Log.Lines, l => l == "reklam burada çıkacak");

        // Away and in again: the catch repeats, and the pace ends at about 0.2 again, not lower.
        rig.Engine.Time.TimeScale = 1;
        boat.Transform.Position = new Vector3(0, 0, 60);
        // The boat must be seen outside the volume before it returns, or the second arrival would
        // not count as a new entry.
        rig.Frames(3);
        boat.Transform.Position = rig.Find("/Chaser").Transform.Position;
        rig.Frames(3);
        Assert.Equal(0.3f - 0.1f, rig.Engine.Time.TimeScale, 5);
        Assert.Equal(2, rig.Engine.Log.Lines.Count(l => l == "reklam burada çıkacak"));
    }

    [Fact]
    public void Something_other_than_the_boat_in_the_chasers_volume_changes_nothing()
    {
        // The drifter has a body and a solid collider just as the boat does, so it does enter the
        // trigger; its tag is what keeps it from being a catch.
        using var rig = new Rig(13, 13, scene =>
        {
            var drifter = scene.CreateObject("Drifter");
            drifter.Tag = "Untagged";
            drifter.Transform.Position = new Vector3(40, 0, 0);
            var rb = drifter.AddComponent<Rigidbody>();
            rb.Constraints = RigidbodyConstraints.Planar;
            drifter.AddComponent<SphereCollider>().Radius = 1;
        });
        rig.Frames(1);
        rig.Find("/Drifter").Transform.Position = rig.Find("/Chaser").Transform.Position;
        rig.Frames(2);
        Assert.False(rig.Find("/OyunBitmediPanel").ActiveSelf);
        Assert.True(rig.Find("/Minimap").ActiveSelf);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.DoesNotContain("reklam burada çıkacak", rig.Engine.Log.Lines);
    }

    [Fact]
    public void A_catch_shows_a_loaded_interstitial_and_without_one_requests_a_new_one()
    {
        // With no ad loaded, the level still fails, nothing is shown, and the unloaded ad is
        // replaced by a new request, seen as a different object.
        using (var rig = new Rig(13, 13))
        {
            rig.Frames(1);
            var first = rig.Takip.interstitial!;
            rig.Find("/Racer").Transform.Position = rig.Find("/Chaser").Transform.Position;
            rig.Frames(3);
            Assert.True(rig.Find("/OyunBitmediPanel").ActiveSelf);
            Assert.Null(rig.Network.Showing);
            Assert.NotSame(first, rig.Takip.interstitial);
        }
        using (var rig = new Rig(13, 13, adsLoad: true))
        {
            rig.Frames(1);
            var ad = rig.Takip.interstitial!;
            // Loading takes real time as well as frames, hence the short sleeps. The loop is
            // limited to 5000 rounds, so an ad that doesn't load fails the next assert and can't
            // hang the test.
            for (int i = 0; i < 5000 && !ad.IsLoaded(); i++) { Thread.Sleep(1); rig.Frames(1); }
            Assert.True(ad.IsLoaded());
            // The chaser's position is read now, since it may have moved during the frames spent
            // waiting for the ad.
            rig.Find("/Racer").Transform.Position = rig.Find("/Chaser").Transform.Position;
            rig.Frames(3);
            // It must be the very ad requested at the start, not one asked for at the catch. The
            // fail panel opens along with it.
            Assert.Same(ad, rig.Network.Showing);
            Assert.True(rig.Find("/OyunBitmediPanel").ActiveSelf);
        }
    }
}
