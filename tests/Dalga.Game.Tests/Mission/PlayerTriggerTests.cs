/*
 * Drives the trigger volumes of the mission, mostly through MissionRig.Enter, and checks what each
 * one changes: objects, markers, saved keys, game speed and the ad on screen. Tests take a
 * snapshot with States, act, and compare with Changed, so an unexpected switch fails just like a
 * missing one. That works if objects due to be shown are hidden beforehand in the author callback.
 * A first pickup just opens the identity panel; KimlikPanelEvet then moves the mission on,
 * choosing its branch by the saved level keys, and KimlikPanelHayır closes the panel without
 * taking anything.
 */
using System.Reflection;
using Dalga.Game.mission;
using Dalga.Game.state;

namespace Dalga.Game.Tests.Mission;

public class PlayerTriggerTests
{
    /// <summary>
    /// The public GameObject fields of Player, found by reflection. The field name doubles as the
    /// name by which the rig finds the scene object, so a new field joins all the snapshots by
    /// itself, provided the rig knows an object of that name.
    /// </summary>
    static readonly string[] _objects = typeof(Player).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(GameObject)).Select(f => f.Name).ToArray();

    /// <summary>
    /// The flags are copied when this is called, so one snapshot can serve several comparisons
    /// while the rig moves on.
    /// </summary>
    static Dictionary<string, bool> States(MissionRig rig) => _objects.ToDictionary(n => n, rig.Active);

    /// <summary>The objects whose active flag differs from <paramref name="before"/>, in field order.</summary>
    static string[] Changed(MissionRig rig, Dictionary<string, bool> before)
        => _objects.Where(n => before[n] != rig.Active(n)).ToArray();

    /// <summary>
    /// Markers are looked at separately because Changed compares the flags of the objects
    /// themselves and would not notice a marker being hidden under one of them.
    /// </summary>
    static string[] HiddenMarkers(MissionRig rig) => _objects.Where(rig.MarkerHidden).ToArray();

    static string[] Words(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    // --- Finishes ----------------------------------------------------------------------------------

    [Theory]
    [InlineData("Son1", 1, 50, 150, "Level1", false)]
    [InlineData("Son2", 2, 50, 200, "", false)]
    [InlineData("Son3", 3, 50, 200, "", false)]
    [InlineData("CantaBirak", 4, 50, 200, "CantaAlindiImage VarisNoktasi NormalCanvas", true)]
    [InlineData("5CantaBirak", 5, 100, 250, "CantaAlindiImage Kısım52", true)]
    [InlineData("6CantaBirak", 6, 100, 300, "CantaAlindiImage Kısım62", true)]
    [InlineData("7CantaBirak", 7, 100, 250, "CantaAlindiImage Kısım72", true)]
    [InlineData("8CantaBirak", 8, 60, 200, "CantaAlindiImage Kısım83", true)]
    [InlineData("9CantaBirak", 9, 60, 200, "CantaAlindiImage Kısım93", true)]
    [InlineData("10CantaBirak", 10, 60, 200, "CantaAlindiImage Kısım102", true)]
    [InlineData("11CantaBirak", 11, 60, 200, "CantaAlindiImage Kısım112", true)]
    [InlineData("12CantaBirak", 12, 60, 200, "CantaAlindiImage Kısım123", true)]
    [InlineData("13CantaBirak", 13, 60, 200, "CantaAlindiImage Kısım132", true)]
    [InlineData("14CantaBirak", 14, 60, 250, "CantaAlindiImage Kısım142", true)]
    [InlineData("15CantaBirak", 15, 100, 250, "CantaAlindiImage Kısım152", true)]
    [InlineData("16CantaBirak", 16, 60, 250, "CantaAlindiImage Level16", true)]
    [InlineData("17CantaBirak", 17, 60, 250, "CantaAlindiImage Level17", true)]
    [InlineData("18CantaBirak", 18, 60, 250, "CantaAlindiImage Level18", true)]
    [InlineData("19CantaBirak", 19, 60, 250, "CantaAlindiImage Level19", true)]
    [InlineData("20CantaBirak", 20, 60, 250, "CantaAlindiImage Level20", true)]
    [InlineData("21CantaBirak", 21, 60, 300, "CantaAlindiImage Level21", true)]
    public void A_finish_shows_the_result_pays_rates_unlocks_and_silences_the_boat(string tag, int level, int min, int orta, string hidden, bool interstitial)
    {
        // Only the result panel starts hidden, so that its opening counts as a change. The objects
        // named in the row start shown, and a change in them can therefore only mean that they
        // were hidden.
        using var rig = new MissionRig(author: s => s.Find("/oyunbittiPanel")!.SetActive(false));
        rig.LoadAds();
        // The stored level equals the level of the finish, so the finish has the next one to
        // unlock. The score is set to exactly the lower threshold, which must already give the
        // second star but not the third.
        rig.Prefs.SetInt(SaveKeys.Level, level);
        rig.Prefs.SetInt(SaveKeys.ToplamPara, 100);
        rig.Prefs.SetInt(SaveKeys.Scor, min);
        var before = States(rig);

        rig.Enter(tag);

        var expected = new[] { "oyunbittiPanel", "Saat", "Minimap" }.Concat(Words(hidden)).ToHashSet();
        // Filtering the field list brings the expected names into the order that Changed returns,
        // so the two can be compared without sorting.
        Assert.Equal(_objects.Where(expected.Contains), Changed(rig, before));
        Assert.True(rig.Active("oyunbittiPanel"));
        Assert.Equal(0.6f, rig.Engine.Time.TimeScale);
        Assert.Equal(min, rig.Player.saniyePuan);
        Assert.Equal(min, rig.Prefs.GetInt(SaveKeys.Para));
        Assert.Equal(100 + min, rig.Prefs.GetInt(SaveKeys.ToplamPara));
        Assert.Equal((100 + min).ToString(), rig.Text("DolarText"));
        Assert.Equal("0", rig.Text("ScorText")); // the count-up has begun from 0
        Assert.Equal(new[] { true, true, false }, rig.Stars());
        Assert.Equal(level + 1, rig.Prefs.GetInt(SaveKeys.Level));
        Assert.Empty(HiddenMarkers(rig));
        if (interstitial) Assert.Same(rig.Player.interstitial, rig.Network.Showing);
        else Assert.Null(rig.Network.Showing);

        // Every entry runs the finish again: the stars follow the score of the moment, and it pays again.
        rig.Prefs.SetInt(SaveKeys.Scor, min - 1);
        rig.Enter(tag);
        Assert.Equal(new[] { true, false, false }, rig.Stars());
        rig.Prefs.SetInt(SaveKeys.Scor, orta - 1);
        rig.Enter(tag);
        Assert.Equal(new[] { true, true, false }, rig.Stars());
        rig.Prefs.SetInt(SaveKeys.Scor, orta);
        rig.Enter(tag);
        Assert.Equal(new[] { true, true, true }, rig.Stars());
        // For Son1 this is 100 + 50 + 49 + 149 + 150 = 498, one payment for each of the four
        // entries. The unlocked level does not climb along: after the first entry it is already
        // level + 1.
        Assert.Equal(100 + min + (min - 1) + (orta - 1) + orta, rig.Prefs.GetInt(SaveKeys.ToplamPara));
        Assert.Equal(level + 1, rig.Prefs.GetInt(SaveKeys.Level));

        // The boat's two sound sources go at the end of the frame (once an ad on screen lets the game run).
        rig.Frames(25);
        if (rig.Network.Showing is not null) Assert.True(rig.Network.CloseShowing(out _));
        rig.Frames(1);
        Assert.Null(rig.Obj("Boat/Racer").GetComponent<AudioSource>());
        Assert.Null(rig.Obj("Boat/Racer2").GetComponent<AudioSource>());
        // The field still refers to the destroyed sound source, so the test asks whether it is
        // alive and not whether it is null.
        Assert.False(rig.Player.Racer!.IsAlive);
    }

    /// <summary>
    /// Uses real movement and colliders instead of rig.Enter, to show that one pass through the
    /// volume counts as one entry. If the finish ran again on each frame inside, the total would be
    /// a multiple of 90 and not 90.
    /// </summary>
    [Fact]
    public void Driving_through_a_finish_volume_finishes_the_level_once()
    {
        using var rig = new MissionRig(author: s =>
        {
            s.Find("/Boat")!.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 5);
            var volume = s.CreateObject("Finish");
            volume.Tag = "Son3";
            // The volume reaches from 14 to 16 units ahead of the boat. With a boat box 5 long,
            // contact begins after about 11.5 units and ends after 18.5, so having moved more than
            // 20 means that the boat is clear of it.
            volume.Transform.Position = MissionRig.AuthoredBoat + new Vector3(0, 0, 15);
            var box = volume.AddComponent<BoxCollider>();
            box.Size = new Vector3(10, 6, 2);
            box.IsTrigger = true;
            s.Find("/oyunbittiPanel")!.SetActive(false);
        });
        rig.Prefs.SetInt(SaveKeys.Scor, 90);
        rig.Boat.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 20);

        rig.Frames(20);

        Assert.True(rig.Boat.Transform.Position.Z > MissionRig.AuthoredBoat.Z + 20, "the boat went through");
        Assert.True(rig.Active("oyunbittiPanel"));
        Assert.Equal(90, rig.Prefs.GetInt(SaveKeys.ToplamPara));
        // The rig stored no level, yet the finish of level 3 unlocks level 4: the new value
        // depends on the finish and not on the steps before it.
        Assert.Equal(4, rig.Prefs.GetInt(SaveKeys.Level));
    }

    /// <summary>
    /// The result is the larger of the stored level and the finish's level plus one: Son1 turns 0
    /// into 2, and 7CantaBirak turns 7 into 8 but leaves 12 alone. The last level still writes 22,
    /// although the groups end at 21.
    /// </summary>
    [Theory]
    [InlineData("Son1", 0, 2)]
    [InlineData("Son2", 2, 3)]
    [InlineData("Son3", 7, 7)]
    [InlineData("7CantaBirak", 7, 8)]
    [InlineData("7CantaBirak", 12, 12)]
    [InlineData("21CantaBirak", 21, 22)]
    [InlineData("21CantaBirak", 22, 22)]
    public void A_finish_raises_Level_to_the_next_level_and_never_lowers_it(string tag, int before, int after)
    {
        using var rig = new MissionRig();
        rig.Prefs.SetInt(SaveKeys.Level, before);
        rig.Enter(tag);
        Assert.Equal(after, rig.Prefs.GetInt(SaveKeys.Level));
    }

    /// <summary>
    /// The finish of level two wants to store 3. From 2 or 0 it writes and logs the second line;
    /// from 5 there is nothing to raise, so just the ad line appears.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "reklam cıkar", "Level prefs atadı" })]
    [InlineData(0, new[] { "reklam cıkar", "Level prefs atadı" })]
    [InlineData(5, new[] { "reklam cıkar" })]
    public void The_level_two_finish_logs_the_ad_place_and_the_unlock_only_when_it_writes(int level, string[] lines)
    {
        using var rig = new MissionRig();
        rig.Prefs.SetInt(SaveKeys.Level, level);
        // Skips what the start of the mission has logged, so that the exact lines of this one
        // entry, and their order, can be compared.
        int from = rig.Log.Count;
        rig.Enter("Son2");
        Assert.Equal(lines, rig.Log.Skip(from));
    }

    /// <summary>
    /// Near misses of real tags: other case, a trailing space, a number out of range, and
    /// 4CantaBirak, since the finish of level 4 is plain CantaBirak. Tags must match exactly.
    /// </summary>
    [Fact]
    public void Tags_that_name_no_volume_of_the_mission_change_nothing()
    {
        using var rig = new MissionRig();
        // A score worth money makes a finish that runs by mistake visible in the saved keys, whose
        // values are compared as well as their names.
        rig.Prefs.SetInt(SaveKeys.Scor, 300);
        var before = States(rig);
        var keys = rig.Prefs.Snapshot().ToDictionary();
        foreach (var tag in new[] { "Untagged", "son1", "Son4", "4CantaBirak", "22Canta", "Ship", "Canta " }) rig.Enter(tag);
        Assert.Empty(Changed(rig, before));
        Assert.Equal(keys, rig.Prefs.Snapshot().ToDictionary());
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    // --- Pickups -----------------------------------------------------------------------------------

    [Theory]
    [InlineData("Canta")]
    [InlineData("5Canta")] [InlineData("6Canta")] [InlineData("7Canta")] [InlineData("8Canta")] [InlineData("9Canta")]
    [InlineData("10Canta")] [InlineData("11Canta")] [InlineData("12Canta")] [InlineData("13Canta")] [InlineData("14Canta")]
    [InlineData("15Canta")] [InlineData("16Canta")] [InlineData("17Canta")] [InlineData("18Canta")] [InlineData("19Canta")]
    [InlineData("20Canta")] [InlineData("21Canta")]
    public void A_pickup_volume_opens_the_identity_panel_at_a_tenth_of_the_pace_and_does_nothing_else(string tag)
    {
        // The panel starts hidden so that opening it is the one change seen. The sections, the bag
        // and the marker must wait until the player confirms.
        using var rig = new MissionRig(author: s => s.Find("/KimlikPanel4")!.SetActive(false));
        var before = States(rig);
        rig.Enter(tag);
        Assert.Equal(new[] { "KimlikPanel4" }, Changed(rig, before));
        Assert.Equal(0.1f, rig.Engine.Time.TimeScale);
        Assert.Empty(HiddenMarkers(rig));
    }

    /// <summary>
    /// The tag is the level followed by a 2, so 82Canta is the second pickup of level 8. The bag
    /// shown is a different one from the bag that confirming the first pickup of that level shows.
    /// </summary>
    [Theory]
    [InlineData("82Canta", "Kısım81", "Kısım82", "Kısım83", "Canta22")]
    [InlineData("92Canta", "Kısım91", "Kısım92", "Kısım93", "Canta32")]
    [InlineData("122Canta", "Kısım121", "Kısım122", "Kısım123", "Canta3")]
    [InlineData("192Canta", "Kısım191", "Kısım192", "Kısım193", "Canta32")]
    [InlineData("202Canta", "Kısım201", "Kısım202", "Kısım203", "Canta3")]
    [InlineData("212Canta", "Kısım211", "Kısım212", "Kısım213", "Canta3")]
    public void A_second_pickup_moves_on_to_the_third_section_without_a_panel(string tag, string first, string second, string third, string bag)
    {
        using var rig = new MissionRig(author: s =>
        {
            foreach (var n in new[] { "CantaAlindiImage", third, bag }) s.Find("/" + n)!.SetActive(false);
        });
        // A value that neither the start, the panel nor a finish sets, so finding it unchanged
        // proves that this pickup leaves the speed alone.
        rig.Engine.Time.TimeScale = 0.7f;
        var before = States(rig);

        rig.Enter(tag);

        // The first section is listed too because the rig has not confirmed a pickup and the
        // section is still shown. The volume hides it itself and does not rely on the earlier
        // step.
        Assert.Equal(new[] { "CantaAlindiImage", first, second, third, bag }.Order(), Changed(rig, before).Order());
        Assert.True(rig.Active("CantaAlindiImage") && rig.Active(third) && rig.Active(bag));
        Assert.Equal(new[] { second }, HiddenMarkers(rig));
        Assert.Equal(0.7f, rig.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_submarine_entry_leaves_the_three_sections_for_the_fourth()
    {
        using var rig = new MissionRig(author: s => s.Find("/Kısım214")!.SetActive(false));
        var before = States(rig);
        // The marker that goes is that of the third section, the one the boat comes from; the
        // markers of the first two stay as they are.
        rig.Enter("SubmarineGiris");
        Assert.Equal(new[] { "Kısım211", "Kısım212", "Kısım213", "Kısım214" }, Changed(rig, before));
        Assert.True(rig.Active("Kısım214"));
        Assert.Equal(new[] { "Kısım213" }, HiddenMarkers(rig));
    }

    [Fact]
    public void The_finale_hides_the_play_and_shows_the_result_eleven_game_seconds_later_without_unlocking()
    {
        // The result panel is deliberately left shown here. The entry has to hide it, which is why
        // it is among the changes below, and it comes back when the wait is over.
        using var rig = new MissionRig(author: s => s.Find("/Kısım21SON")!.SetActive(false));
        rig.LoadAds();
        rig.Prefs.SetInt(SaveKeys.Level, 21);
        rig.Prefs.SetInt(SaveKeys.Scor, 630);
        rig.Prefs.SetInt(SaveKeys.ToplamPara, 1000);
        var before = States(rig);

        rig.Enter("21SonPanel");

        Assert.Equal(new[] { "TouchControls", "PauseButton", "oyunbittiPanel", "Level21", "Kısım211", "Kısım212", "Kısım213", "Kısım214", "Kısım21SON", "RacerCAM", "Saat", "Minimap" }.Order(),
            Changed(rig, before).Order());
        Assert.True(rig.Active("Kısım21SON"));
        Assert.Equal(0.6f, rig.Engine.Time.TimeScale);
        // The score is stored as this run's money and put on the label at once, but the total
        // stays at 1000 until the result appears.
        Assert.Equal(630, rig.Prefs.GetInt(SaveKeys.Para));
        Assert.Equal("630", rig.Text("ScorText"));
        Assert.Equal(1000, rig.Prefs.GetInt(SaveKeys.ToplamPara));

        // Eleven seconds of game time at 0.6 are about 18.3 seconds of frames.
        rig.GameSeconds(10.9);
        Assert.False(rig.Active("oyunbittiPanel"));
        // The logged text speaks of 5s while the wait lasts eleven; the test uses it just as the
        // sign that the wait has ended.
        Assert.Equal(0, rig.Count("Oyunda 5s geçti"));
        // 10.9 / 0.6 is about 18.2, so more than 18 unscaled seconds have gone by. A wait measured
        // in unscaled time would have ended long before.
        Assert.True(rig.Engine.Time.UnscaledTimeAsDouble > 18);

        // Brings the game time to 11.1 seconds, just past the end of the wait.
        rig.GameSeconds(0.2);
        Assert.Equal(1, rig.Count("Oyunda 5s geçti"));
        Assert.True(rig.Active("oyunbittiPanel"));
        Assert.False(rig.Active("CantaAlindiImage"));
        Assert.Equal(new[] { true, true, true }, rig.Stars());
        Assert.Same(rig.Player.interstitial, rig.Network.Showing);
        // The payment comes with the result and not with the entry: 1000 + 630 = 1630.
        Assert.Equal(1630, rig.Prefs.GetInt(SaveKeys.ToplamPara));
        Assert.Equal("1630", rig.Text("DolarText"));
        // No count-up, no unlock, and the boat keeps its sound.
        Assert.Equal("630", rig.Text("ScorText"));
        Assert.Equal(21, rig.Prefs.GetInt(SaveKeys.Level));
        Assert.True(rig.Player.Racer!.IsAlive && rig.Player.Racer2!.IsAlive);
    }

    // --- The identity panel ------------------------------------------------------------------------

    [Theory]
    [InlineData(4, "Arrows42 CantaAlindiImage CantaAlindiPanel Canta1 VarisNoktasi", "Arrows41 Canta Location", "Level4")]
    [InlineData(5, "CantaAlindiImage Kısım52 Canta1", "Kısım51", "Kısım51")]
    [InlineData(6, "CantaAlindiImage Kısım62 Canta3", "Kısım61", "Kısım61")]
    [InlineData(7, "CantaAlindiImage Kısım72 Canta3", "Kısım71", "Kısım71")]
    [InlineData(8, "CantaAlindiImage Kısım82 Canta2", "Kısım81 Kısım83", "Kısım81")]
    [InlineData(9, "CantaAlindiImage Kısım92 Canta3", "Kısım91 Kısım93", "Kısım91")]
    [InlineData(10, "CantaAlindiImage Kısım102 Canta1", "Kısım101", "Kısım101")]
    [InlineData(11, "CantaAlindiImage Kısım112 Canta2", "Kısım111", "Kısım111")]
    [InlineData(12, "CantaAlindiImage Kısım122 Canta2", "Kısım121 Kısım123", "Kısım121")]
    [InlineData(13, "Kısım13Panel Kısım132 CantaAlindiImage Canta1", "Kısım131", "Kısım131")]
    [InlineData(14, "CantaAlindiImage Kısım142 Canta2", "Kısım141", "Kısım141")]
    [InlineData(15, "CantaAlindiImage Kısım152 Canta1", "Kısım151", "Kısım151")]
    [InlineData(16, "CantaAlindiImage Kısım162 Canta2", "Kısım161", "Kısım161")]
    [InlineData(17, "CantaAlindiImage Kısım172 Canta1", "Kısım171", "Kısım171")]
    [InlineData(18, "CantaAlindiImage Kısım182 Canta2", "Kısım181", "Kısım181")]
    [InlineData(19, "CantaAlindiImage Kısım192 Canta3", "Kısım191 Kısım193", "Kısım191")]
    [InlineData(20, "CantaAlindiImage Kısım202 Canta2", "Kısım201 Kısım203", "Kısım201")]
    [InlineData(21, "CantaAlindiImage Kısım212 Canta1", "Kısım211", "Kısım211")]
    public void Confirming_takes_the_bag_of_the_unlocked_level(int level, string shown, string hidden, string marker)
    {
        var on = Words(shown);
        using var rig = new MissionRig(author: s => { foreach (var n in on) s.Find("/" + n)!.SetActive(false); });
        // Level 4 is the one whose pickup tag has no number. Entering first opens the panel, so
        // the snapshot below has it shown and its closing counts as a change.
        rig.Enter(level == 4 ? "Canta" : level + "Canta");
        // LevelButton is not set, so the branch has to be found from the unlocked level alone.
        rig.Prefs.SetInt(SaveKeys.Level, level);
        var before = States(rig);

        rig.Player.KimlikPanelEvet();

        // In levels 8, 9, 12, 19 and 20 the row also names the third section: confirming hides it,
        // and the second pickup brings it in later.
        Assert.Equal(on.Concat(Words(hidden)).Append("KimlikPanel4").Order(), Changed(rig, before).Order());
        Assert.All(on, n => Assert.True(rig.Active(n), n));
        Assert.Equal(new[] { marker }, HiddenMarkers(rig));
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Plays one level in order, so each step works on the state left by the one before: start,
    /// first pickup, confirmation, second pickup, finish. The tests above enter a volume on a fresh
    /// rig instead. Both keys go in through the constructor because the start must switch Level8
    /// on.
    /// </summary>
    [Fact]
    public void Level_8_plays_through_its_three_sections_to_the_result()
    {
        using var rig = new MissionRig(p =>
        {
            p.SetInt(SaveKeys.Level, 8);
            p.SetInt(SaveKeys.LevelButton, 8);
        }, s =>
        {
            foreach (var n in new[] { "Level8", "Kısım82", "Kısım83", "Canta2", "Canta22", "CantaAlindiImage", "KimlikPanel4", "oyunbittiPanel" })
                s.Find("/" + n)!.SetActive(false);
        });
        Assert.True(rig.Active("Level8") && rig.Active("Kısım81"));

        rig.Enter("8Canta");
        Assert.Equal(0.1f, rig.Engine.Time.TimeScale);
        Assert.True(rig.Active("KimlikPanel4"));
        rig.Player.KimlikPanelEvet();
        Assert.Equal((false, true, false, true), (rig.Active("Kısım81"), rig.Active("Kısım82"), rig.Active("Kısım83"), rig.Active("Canta2")));
        Assert.True(rig.MarkerHidden("Kısım81"));
        Assert.Equal(1f, rig.Engine.Time.TimeScale);

        rig.Enter("82Canta");
        Assert.Equal((false, false, true, true), (rig.Active("Kısım81"), rig.Active("Kısım82"), rig.Active("Kısım83"), rig.Active("Canta22")));
        Assert.True(rig.MarkerHidden("Kısım82"));

        // Well above the threshold of 200, so three stars. The total began without a value and
        // ends at exactly the score.
        rig.Prefs.SetInt(SaveKeys.Scor, 900);
        rig.Enter("8CantaBirak");
        Assert.False(rig.Active("Kısım83"));
        Assert.True(rig.Active("oyunbittiPanel"));
        Assert.Equal(new[] { true, true, true }, rig.Stars());
        Assert.Equal(900, rig.Prefs.GetInt(SaveKeys.ToplamPara));
        Assert.Equal(9, rig.Prefs.GetInt(SaveKeys.Level));
    }

    /// <summary>
    /// The chosen and the unlocked level are looked at independently. With 5 chosen and 8 unlocked,
    /// the sections and bags of both levels move, and the markers of Kısım51 and Kısım81 both go.
    /// </summary>
    [Fact]
    public void Confirming_the_chosen_level_also_runs_the_branch_of_the_unlocked_one()
    {
        using var rig = new MissionRig(author: s =>
        {
            foreach (var n in new[] { "CantaAlindiImage", "Kısım52", "Canta1", "Kısım82", "Canta2" }) s.Find("/" + n)!.SetActive(false);
        });
        rig.Prefs.SetInt(SaveKeys.Level, 8);
        rig.Prefs.SetInt(SaveKeys.LevelButton, 5);
        rig.Enter("5Canta");
        var before = States(rig);

        rig.Player.KimlikPanelEvet();

        // Just the actual names are sorted here, so this list must itself be written in the order
        // that Order() gives.
        Assert.Equal(new[] { "Canta1", "Canta2", "CantaAlindiImage", "KimlikPanel4", "Kısım51", "Kısım52", "Kısım81", "Kısım82", "Kısım83" },
            Changed(rig, before).Order());
        Assert.Equal(new[] { "Kısım51", "Kısım81" }, HiddenMarkers(rig).Order());
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Levels 3 and 22 have no bag to confirm, so KimlikPanelEvet finds no branch for either key.
    /// It then neither closes the panel nor restores the speed; KimlikPanelHayır does both.
    /// </summary>
    [Fact]
    public void With_no_level_to_confirm_the_panel_stays_open_slowed_until_cancelled()
    {
        using var rig = new MissionRig(author: s => s.Find("/Canta1")!.SetActive(false));
        rig.Prefs.SetInt(SaveKeys.Level, 22);
        rig.Prefs.SetInt(SaveKeys.LevelButton, 3);
        rig.Enter("5Canta");
        var before = States(rig);

        rig.Player.KimlikPanelEvet();
        Assert.Empty(Changed(rig, before));
        Assert.Equal(0.1f, rig.Engine.Time.TimeScale);

        rig.Player.KimlikPanelHayır();
        // Compared with the same snapshot as before, the panel is the one difference: cancelling
        // hands out no bag and leaves the section in place.
        Assert.Equal(new[] { "KimlikPanel4" }, Changed(rig, before));
        Assert.False(rig.Active("KimlikPanel4"));
        Assert.False(rig.Active("Canta1"));
        Assert.Equal(1f, rig.Engine.Time.TimeScale);

        // The pickup was not taken: driving in again opens the panel again.
        rig.Enter("5Canta");
        Assert.True(rig.Active("KimlikPanel4"));
        Assert.Equal(0.1f, rig.Engine.Time.TimeScale);
    }

    /// <summary>
    /// A missing marker must not break off the confirmation halfway, which would leave the panel
    /// open and the game at a tenth of its speed. The sections still change over, and the log names
    /// both the section and the missing child.
    /// </summary>
    [Fact]
    public void A_section_without_its_marker_child_is_still_confirmed_and_the_gap_is_logged()
    {
        using var rig = new MissionRig(author: s =>
        {
            GameObject.Destroy(s.Find("/Kısım51/Hedef"));
            s.Find("/Kısım52")!.SetActive(false);
        });
        rig.Prefs.SetInt(SaveKeys.Level, 5);
        rig.Enter("5Canta");

        rig.Player.KimlikPanelEvet();

        Assert.False(rig.Active("Kısım51"));
        Assert.True(rig.Active("Kısım52"));
        Assert.False(rig.Active("KimlikPanel4"));
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Contains(rig.Log, l => l.Contains("/Kısım51") && l.Contains("Hedef"));
    }
}
