/*
 * Checks what the mission scene does with the saved keys when it starts: where the boat is put,
 * which objects are shown or hidden, the time scale, the boat's angular drag and the ads it
 * requests. Each test builds a MissionRig, which takes one callback that fills the preferences and
 * an optional one that changes the scene, and then reads the outcome from the rig. Objects are
 * first put into the state opposite to the expected one, because a switch leaves no trace on an
 * object that already has the wanted state.
 */
using Dalga.Game.state;

namespace Dalga.Game.Tests.Mission;

public class PlayerSetupTests
{
    /// <summary>
    /// Leveller and Minimap appear here but not among the objects a test hides beforehand, so they
    /// start shown and only a hiding can be noticed on them.
    /// </summary>
    static readonly string[] _switched = { "Saat", "Leveller", "FreeGame", "RacerCAM", "SagKontrol", "Sofor", "Baslangic", "Minimap" };

    /// <summary>
    /// Stores all three keys even when a value is 0, so a row of zeros tests stored zeros. A test
    /// that needs a key to be absent builds its own MissionRig.
    /// </summary>
    static MissionRig Start(int freeGames, int level, int levelButton, Action<Scene>? author = null)
        => new(p =>
        {
            p.SetInt(SaveKeys.FreeGames, freeGames);
            p.SetInt(SaveKeys.Level, level);
            p.SetInt(SaveKeys.LevelButton, levelButton);
        }, author);

    // Every switched object starts in the state opposite to the one it may be given, and each row names
    // the ones it must have switched; all others must have been left as authored.
    [Theory]
    [InlineData("free play whatever the level keys say", 100, 22, 21, -50f, 0f, 270f, "FreeGame RacerCAM SagKontrol", "Saat Leveller")]
    [InlineData("fresh store, level one chosen: no setup", 0, 0, 1, 5f, 0f, 5f, "", "")]
    [InlineData("level 3 with 5 unlocked", 0, 5, 3, -359f, 0f, -123f, "Saat Sofor RacerCAM Level3", "Baslangic")]
    [InlineData("replay of level one (its opening hides Saat again in the same frame)", 0, 2, 1, -312f, 1f, -120f, "Baslangic", "RacerCAM Minimap Saat")]
    [InlineData("level 21 with everything unlocked", 0, 22, 21, 607f, 0f, -351f, "Saat Sofor RacerCAM Level21", "Baslangic")]
    [InlineData("neither key set", 0, 0, 0, 5f, 0f, 5f, "Saat", "")]
    [InlineData("a level not unlocked yet", 0, 4, 6, 5f, 0f, 5f, "", "")]
    [InlineData("free play marker other than 100 is a mission", 99, 5, 5, 0f, 0f, -37f, "Saat Sofor RacerCAM Level5", "Baslangic")]
    public void The_saved_keys_choose_the_mode_the_start_and_the_objects(
        string why, int freeGames, int level, int levelButton, float x, float y, float z, string turnedOn, string turnedOff)
    {
        _ = why;
        var on = Words(turnedOn);
        var off = Words(turnedOff);
        // Objects that a setup may switch on start hidden, the rest shown, so any switch shows.
        var mayTurnOn = new[] { "Saat", "FreeGame", "RacerCAM", "SagKontrol", "Sofor", "Baslangic", "Level3", "Level5", "Level21" };
        using var rig = Start(freeGames, level, levelButton, s =>
        {
            // An object the row expects to be hidden is skipped here and stays shown. In the level
            // one replay, Saat and RacerCAM start shown and must go, while Baslangic starts hidden
            // and must appear.
            foreach (var n in mayTurnOn) if (!off.Contains(n)) s.Find("/" + n)!.SetActive(false);
        });

        Assert.Equal(new Vector3(x, y, z), rig.Boat.Transform.Position);
        foreach (var n in _switched.Concat(mayTurnOn).Distinct())
        {
            // The state before the setup ran: shown, unless the object was hidden above. For the
            // level 3 row, Level5 starts hidden and, being in neither list, must stay hidden;
            // Minimap starts shown and must stay so; Baslangic starts shown but is in the off
            // list, so it must be hidden.
            bool authored = !mayTurnOn.Contains(n) || off.Contains(n);
            bool expected = on.Contains(n) || (!off.Contains(n) && authored);
            Assert.True(expected == rig.Active(n), $"{why}: {n} should be {(expected ? "shown" : "hidden")}");
        }
        // The opening's message is expected once, and only when level one is chosen, some level is
        // stored as unlocked and free play is off: keys 0, 2, 1 give 1, while the fresh store's 0,
        // 0, 1 give 0.
        Assert.Equal(levelButton == 1 && level >= 1 && freeGames != 100 ? 1 : 0, rig.Count("Baslangic Anim açıl"));
    }

    /// <summary>
    /// Several levels share a start, such as 2, 5 and 14 at (0, 0, -37), or 20 and 21, so the
    /// position alone can't tell which level was set up; the check of the level groups does. Level
    /// one's start is covered by the replay row above.
    /// </summary>
    [Theory]
    [InlineData(2, 0f, 0f, -37f)]
    [InlineData(3, -359f, 0f, -123f)]
    [InlineData(4, -164f, 0f, -180f)]
    [InlineData(5, 0f, 0f, -37f)]
    [InlineData(6, 385f, 0f, -44f)]
    [InlineData(7, -187f, 0f, 163f)]
    [InlineData(8, 393f, 0f, 33f)]
    [InlineData(9, -199f, 0f, -373f)]
    [InlineData(10, -190f, 0f, 220f)]
    [InlineData(11, 87f, 0f, 618f)]
    [InlineData(12, -204f, 0f, -405f)]
    [InlineData(13, 87f, 0f, 618f)]
    [InlineData(14, 0f, 0f, -37f)]
    [InlineData(15, -49f, 0f, 271f)]
    [InlineData(16, -249f, 0f, -403f)]
    [InlineData(17, 386f, 0f, -45f)]
    [InlineData(18, -600f, 0f, 139f)]
    [InlineData(19, 456f, 0f, -271f)]
    [InlineData(20, 607f, 0f, -351f)]
    [InlineData(21, 607f, 0f, -351f)]
    public void Each_level_starts_at_its_place_with_only_its_own_group_switched_on(int level, float x, float y, float z)
    {
        using var rig = Start(0, level, level, s =>
        {
            // With all 21 groups hidden first, the one found shown afterwards must have been
            // switched on by the setup.
            for (int n = 1; n <= 21; n++) s.Find("/Level" + n)!.SetActive(false);
        });

        Assert.Equal(new Vector3(x, y, z), rig.Boat.Transform.Position);
        for (int n = 1; n <= 21; n++) Assert.True((n == level) == rig.Active("Level" + n), $"Level{n}");
        Assert.True(rig.Active("Leveller"));
        // The boat is placed, not driven there: nothing draws it sliding from where the scene had it.
        Assert.Equal(rig.Boat.Transform.Position, rig.Boat.GetComponent<Rigidbody>()!.PreviousPosition);
    }

    [Theory]
    [InlineData(0.6f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    public void The_mission_starts_at_normal_speed(float entered, float expected)
    {
        // The scale is a value the engine already has on entry, so a slowed (0.6) or stopped (0)
        // game must be brought back to 1 by the start itself.
        using var rig = new MissionRig(timeScale: entered);
        Assert.Equal(expected, rig.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(null, 0f)]
    [InlineData(1.8f, 1.8f)]
    [InlineData(2.3f, 2.3f)]
    public void The_turning_damping_comes_from_the_shop(float? donus, float expected)
    {
        // A null row leaves the key out of the store altogether, and the drag is then expected to
        // be 0.
        using var rig = new MissionRig(p => { if (donus is { } d) p.SetFloat(SaveKeys.Donus, d); });
        Assert.Equal(expected, rig.Boat.GetComponent<Rigidbody>()!.AngularDrag);
    }

    [Fact]
    public void The_start_requests_both_ads_of_the_mission_units_and_writes_no_key()
    {
        using var rig = new MissionRig(p => p.SetInt(SaveKeys.LevelButton, 5));
        // Sorted, so that the two snapshots compare by content and not by the order the store
        // lists them in. Only key names are compared, not their values.
        var before = rig.Prefs.Snapshot().Keys.Order().ToArray();

        // The unit ids are checked before the ads are loaded, which shows that the requests
        // themselves come from the start.
        Assert.Equal(TestAdSettings.Interstitial, rig.Player.interstitial!.AdUnitId);
        Assert.Equal(TestAdSettings.Rewarded, rig.Player.rewardedAd!.AdUnitId);
        rig.LoadAds();
        Assert.True(rig.Player.interstitial!.IsLoaded());
        Assert.True(rig.Player.rewardedAd!.IsLoaded());
        Assert.Equal(1, rig.Count("HandleRewardedAdLoaded event received"));
        Assert.True(rig.Player.start);
        Assert.Equal(before, rig.Prefs.Snapshot().Keys.Order().ToArray());
    }

    /// <summary>
    /// Dropping empty entries turns an empty list into no names at all, where a plain split would
    /// give one blank name.
    /// </summary>
    static string[] Words(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
