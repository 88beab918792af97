/*
 * Loads the shipped "Game" scene from its files with preset progress keys and compares the
 * objective text and icon on the canvas with the goal marker the minimap shows. Start builds the
 * engine for each test, and AssertLineNamesTheShownGoal makes the comparison wherever a new text
 * turns up. Two tests let an Autopilot sail a level or the free-play course and collect the texts
 * in the order they appear. The others read the scene after its first frame, among them the icon
 * key of the pause panel and the labels of the identity panel.
 */
using Dalga.Engine.Content;
using Dalga.Game.Dev;
using Dalga.Game.mission;
using Dalga.Packages.AdNetwork;
using Dalga.Packages.Minimap;

namespace Dalga.Game.Tests.Mission;

/// <summary>
/// The objective line of the shipped mission scene: one line that names the goal the minimap shows, with that
/// goal's icon in its colour, and that moves on with the level's sections.
/// </summary>
public class ObjectiveLineTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// The keys are written before the scene is loaded, so that its objects find them when they
    /// start. One frame is run before returning because the player starts in the first frame; until
    /// then the canvas need not show the level's goal. The caller disposes the engine.
    /// </summary>
    static GameEngine Start(int level)
    {
        var provider = new FileSceneProvider(null, new[] { Packages.PackagesAssembly.Assembly, GameAssembly.Assembly });
        var engine = TestGame.Create(provider);
        AdNetwork.Install(engine, TestAdSettings.Create(s => s.Seed = 7));
        engine.Prefs.SetInt("Level", level);
        engine.Prefs.SetInt("LevelButton", level);
        engine.Prefs.SetInt("FreeGames", 0);
        Assert.True(engine.LoadSceneNow("Game"));
        engine.RunFrame(Frame);
        return engine;
    }

    /// <summary>The line says what the one goal marker shown on the minimap asks, with its icon and colour.</summary>
    static void AssertLineNamesTheShownGoal(Scene scene, string when)
    {
        var shown = scene.FindComponents<MinimapMarker>().Where(m => m.IsGoal && m.IsShown).ToList();
        // Single fails on no marker as well as on two, so exactly one goal may be shown at a time.
        var goal = Assert.Single(shown);
        var objective = goal.GetComponent<ObjectiveLine>();
        Assert.True(objective is not null, $"{when}: the goal {goal.GameObject.Path} says nothing on the objective line");
        Assert.True(scene.Find("/Canvas/NormalCanvas")!.ActiveInHierarchy, when);
        Assert.Equal(objective.Text, scene.Find("/Canvas/NormalCanvas/Text")!.GetComponent<Label>()!.Text);
        var icon = scene.Find("/Canvas/NormalCanvas/Icon")!.GetComponent<Image>()!;
        Assert.Equal(goal.Icon, icon.Sprite);
        Assert.Equal(goal.Color, icon.Color);
        // The words name the icon the minimap shows.
        string shape = goal.Icon switch { "arrow-down" => "arrow", "home" => "house", "check" => "tick", "circle" => "dot", _ => goal.Icon };
        // The comparison is case-sensitive, so the word must stand in the text in lower case: a
        // "home" icon needs "house". An icon outside the four mapped ones must appear under its
        // own sprite name.
        Assert.Contains(shape, objective.Text);
    }

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        // Both ends are included, which gives twenty cases. Level 1, which begins with the
        // opening, is not among them.
        for (int level = 2; level <= 21; level++) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_starts_with_one_line_naming_its_first_goal(int level)
    {
        using var engine = Start(level);
        AssertLineNamesTheShownGoal(engine.ActiveScene!, $"level {level} at its start");
        // The one fixed hint of old is gone: every line is its goal's own.
        Assert.DoesNotContain("Follow the buoys to the beacon", engine.ActiveScene!.Find("/Canvas/NormalCanvas/Text")!.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(21)]
    public void The_line_moves_on_with_each_section_and_goes_with_the_result(int level)
    {
        using var engine = Start(level);
        var scene = engine.ActiveScene!;
        var pilot = Autopilot.For(engine);
        pilot.PressEndPanels = false;
        pilot.FastAds = true;
        pilot.Enabled = true;
        var result = scene.Find("/Canvas/oyunbittiPanel")!;
        var text = scene.Find("/Canvas/NormalCanvas/Text")!.GetComponent<Label>()!;
        var seen = new List<string> { text.Text };
        // 260 / Frame allows about 15,600 frames, or 260 seconds. A level that takes longer leaves
        // the loop with the result panel still hidden, and the assert after it reports the pilot's
        // problem.
        for (int i = 0; i < 260 / Frame && !result.ActiveSelf; i++)
        {
            engine.RunFrame(Frame);
            if (result.ActiveSelf || scene.Find("/Canvas/KimlikPanel4")!.ActiveSelf) continue;
            // Only the latest text is compared, so a line that came back after a different one
            // would count as a further section. The starting line is already in the list, so the
            // first change is reported as section 2.
            if (text.Text != seen[^1])
            {
                seen.Add(text.Text);
                AssertLineNamesTheShownGoal(scene, $"level {level}, section {seen.Count}");
            }
        }
        Assert.True(result.ActiveSelf, $"level {level} did not finish: {pilot.Problem}");
        // The count includes the starting line: level 8 has to change it twice, level 21 three
        // times.
        Assert.Equal(level == 21 ? 4 : 3, seen.Count);
        Assert.False(scene.Find("/Canvas/NormalCanvas")!.ActiveInHierarchy);
    }

    [Fact]
    public void Free_play_names_each_ring_in_turn_and_says_nothing_once_the_course_is_done()
    {
        using var engine = Start(0);
        var scene = engine.ActiveScene!;
        // Start has already loaded the scene with FreeGames at 0, so the key is changed here and
        // the scene loaded again. Everything looked up below must come from this second load.
        engine.Prefs.SetInt("FreeGames", 100);
        Assert.True(engine.LoadSceneNow("Game"));
        scene = engine.ActiveScene!;
        engine.RunFrame(Frame);
        var pilot = Autopilot.For(engine);
        pilot.Enabled = true;
        var course = scene.Find("/FreeGame/Course")!.GetComponent<RingCourse>()!;
        var text = scene.Find("/Canvas/NormalCanvas/Text")!.GetComponent<Label>()!;
        var seen = new List<string>();
        for (int i = 0; i < 60 / Frame && !course.Complete; i++)
        {
            // The empty check comes first because seen[^1] would throw on an empty list. Comparing
            // before the frame is run records the first ring's text before the pilot has moved the
            // boat.
            if (seen.Count == 0 || text.Text != seen[^1])
            {
                seen.Add(text.Text);
                AssertLineNamesTheShownGoal(scene, $"free play, ring {seen.Count}");
            }
            engine.RunFrame(Frame);
        }
        Assert.True(course.Complete, pilot.Problem);
        // The first six characters hold "Ring " and one digit. Comparing whole sequences also
        // fails on a ring skipped, repeated or out of order.
        Assert.Equal(new[] { "Ring 1", "Ring 2", "Ring 3", "Ring 4", "Ring 5" }, seen.Select(t => t[..6]));
        engine.RunFrame(Frame);
        Assert.False(scene.Find("/Canvas/NormalCanvas")!.ActiveInHierarchy);
    }

    [Fact]
    public void The_pause_panel_keys_every_icon_the_minimap_shows()
    {
        using var engine = Start(5);
        var scene = engine.ActiveScene!;
        // Rows without an "Icon" child or without an image on it drop out. The set holds pairs, so
        // a sprite keyed in one colour does not cover the same sprite in another.
        var keyed = scene.Find("/Canvas/PausePanel/Legend")!.Transform.Children
            .Select(r => r.Find("Icon")?.GameObject.GetComponent<Image>())
            .Where(i => i is not null)
            .Select(i => (i!.Sprite, i.Color))
            .ToHashSet();
        // Inactive markers are included, so those that only a later section or another level shows
        // need a key too.
        foreach (var marker in scene.FindComponents<MinimapMarker>(includeInactive: true))
            Assert.True(keyed.Contains((marker.Icon, marker.Color)), $"{marker.GameObject.Path}: the {marker.Icon} in {marker.Color} has no key on the pause panel");
    }

    [Fact]
    public void The_identity_panel_shows_the_bag_s_tag_beside_the_card_it_is_checked_against()
    {
        using var engine = Start(4);
        var scene = engine.ActiveScene!;
        // The labels are read by path, with no step that opens the panel first.
        string Text(string path) => scene.Find("/Canvas/KimlikPanel4/" + path)!.GetComponent<Label>()!.Text;
        Assert.Equal(Text("Card/OwnerName"), Text("BagTag/TagName"));
        Assert.Contains("0417", Text("Card/Header"));
        Assert.Contains("0417", Text("BagTag/TagDetails"));
        Assert.Contains("34-DLG-07", Text("Card/Details"));
        Assert.Contains("34-DLG-07", Text("BagTag/TagDetails"));
    }
}
