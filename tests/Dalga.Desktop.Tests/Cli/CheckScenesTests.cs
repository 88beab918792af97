/*
 * Runs the scene checker in process and compares its printed lines, exit code and error text with
 * what each set of scenes should give. The shipped scenes must yield one summary line, while a
 * temporary copy with a single text edit must yield exactly the findings listed for that edit.
 * Every test goes through Check, which captures both output streams, and the shipped folder is
 * only read, since edits are made in the copy.
 */
using Dalga.Desktop.Host;

namespace Dalga.Desktop.Tests.Cli;

/// <summary>
/// --check-scenes over the shipped scenes and over copies of them with one fault planted each: the faults the
/// whole suite once passed with, and one of each kind the content rules look for.
/// </summary>
public class CheckScenesTests
{
    /// <summary>
    /// Returns the exit code with standard output cut into trimmed, non-empty lines, so line
    /// endings don't matter and the array can be compared whole with the expected findings.
    /// </summary>
    static int Check(string scenesDir, out string[] lines, out string error)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = GameCommandLine.Run(new[] { "--check-scenes", "--scenes-dir", scenesDir }, new RunnerEnvironment { Output = output, Error = errors, LogToConsole = false });
        lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        error = errors.ToString();
        return code;
    }

    [Fact]
    public void The_shipped_scenes_have_no_findings()
    {
        int code = Check(TestGame.Scenes().Root, out var lines, out var error);

        Assert.True(code == 0, string.Join("\n", lines) + error);
        // Single fails if a finding is printed beside the summary, and hands back the one line for
        // the checks below.
        var summary = Assert.Single(lines);
        Assert.Contains("8 scenes", summary);
        // The summary has to name these rules even with nothing found, so a clean result also
        // shows that they are reported as part of the check.
        foreach (var rule in new[] { "UnknownHotkey", "TriggerTag", "LevelButton", "RequiredReference", "UnknownMesh", "Load" })
            Assert.Contains(rule, summary);
    }

    /// <summary>
    /// Each row holds the file, an anchor text, the text to replace after it, the replacement and
    /// the full output expected. An empty anchor searches from the top of the file, and an empty
    /// replacement deletes the text. One edit can give two findings: renaming the tag Son2 to Sonn2
    /// leaves the handler's tag without an object and the object's tag without a handler.
    /// </summary>
    public static TheoryData<string, string, string, string, string[]> PlantedFaults => new()
    {
        {
            "Game/hud.json", "\"name\": \"KimlikPanelEvet\"", "\"Hotkey\": \"Return\"", "\"Hotkey\": \"Retrun\"",
            new[] { "[UnknownHotkey] Game/hud.json, object /Canvas/KimlikPanel4/KimlikPanelEvet, Button.Hotkey: 'Retrun' is not a key the input knows (did you mean 'Return'?)" }
        },
        {
            "Home/level-page.json", "\"name\": \"Button12\"", "\"method\": \"Level12\"", "\"method\": \"Level11\"",
            new[]
            {
                "[LevelButton] Home/level-page.json, object /Canvas/LevelCanvas/Button12, Button.OnClick: the button of level 12 calls Gecisler.Level11, which opens level 11; the level-12 button calls Gecisler.Level12",
                "[LevelButton] Home.json, object /Canvas/LevelCanvas, KayitUygula.Button12: /Canvas/LevelCanvas/Button12 opens level 11, not level 12",
            }
        },
        {
            "Game.json", "\"type\": \"Player\"", "\"Level12\": \"/Leveller/Level12\"", "\"Level12\": \"/Leveller/Level11\"",
            new[] { "[LevelButton] Game.json, object /Racer, Player.Level12: refers to /Leveller/Level11; the group of level 12 is named Level12" }
        },
        {
            "Game/level02.json", "", "\"tag\": \"Son2\"", "\"tag\": \"Sonn2\"",
            new[]
            {
                "[TriggerTag] Player.OnTriggerEnter: tests for the tag 'Son2', which no object of any scene carries (did you mean 'Son1'?)",
                "[TriggerTag] Game/level02.json, object /Leveller/Level2/Finish, tag: no trigger handler tests for the tag 'Sonn2' (did you mean 'Son2'?)",
            }
        },
        {
            "Game/hud.json", "\"type\": \"KeyHint\"", "{Throttle} / {Reverse} throttle", "{Throttle} / {Revers} throttle",
            new[] { "[KeyHint] Game/hud.json, object /Canvas/Level4Panel, KeyHint.Template: '{Revers}' names no driving action; the actions are Throttle, Reverse, SteerLeft, SteerRight, Pause" }
        },
        {
            "DemoScene.json", "\"type\": \"GUIHandler\"", "\"speedText\": \"/Canvas/ReadOut/speedText:Label\",", "",
            new[] { "[RequiredReference] DemoScene.json, object /Canvas, GUIHandler.speedText: is needed by every GUIHandler and is not filled here" }
        },
    };

    [Theory]
    [MemberData(nameof(PlantedFaults))]
    public void A_planted_fault_exits_2_with_its_lines(string file, string after, string old, string planted, string[] expected)
    {
        using var copy = new TempFolder("dalga-check");
        CopyTree(TestGame.Scenes().Root, copy.Path);
        var path = copy.Combine(file);
        var text = File.ReadAllText(path);
        // The inner search finds the anchor and the outer one starts there, so the edit lands in
        // the intended object even if the same text occurs earlier. A missing anchor gives -1,
        // which makes the outer search throw before the assertion is reached.
        int at = text.IndexOf(old, text.IndexOf(after, StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.True(at >= 0, $"{old} is not in {file}");
        // Splices out this one occurrence, where Replace would change them all: with at = 100 and
        // an old text of 3 characters, the tail resumes at 103.
        File.WriteAllText(path, text[..at] + planted + text[(at + old.Length)..]);

        int code = Check(copy.Path, out var lines, out var error);

        Assert.Equal(GameCommandLine.ExitBadArguments, code);
        // Compares count and order as well as text, so an extra finding fails the test too.
        Assert.Equal(expected, lines);
        // Stops at the singular so that both "1 finding" and "2 findings" match.
        Assert.Contains($"{expected.Length} finding", error);
    }

    [Fact]
    public void A_missing_folder_is_a_bad_argument()
    {
        using var folder = new TempFolder("dalga-check");
        int code = Check(folder.Combine("nothing-here"), out var lines, out var error);
        // Findings give this same exit code, so the empty output and the error text are what tell
        // a missing folder apart.
        Assert.Equal(GameCommandLine.ExitBadArguments, code);
        Assert.Empty(lines);
        Assert.StartsWith("error: the scenes folder", error);
    }

    static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create the folder it writes into. Relative
        // paths keep the layout, which the file names in the findings depend on.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
