/*
 * Checks how files that include one another are listed, validated and built. A file with "format"
 * is a scene and one without it is a shared part. The provider's SceneNames leaves out a file that
 * another one includes, while ValidateAll still checks it if it has "format" and reports it under
 * IncludedScene.
 */
using Dalga.Engine.Content;

namespace Dalga.Engine.Tests.Content;

public class IncludedSceneRuleTests
{
    [Fact]
    public void A_file_both_included_and_written_as_a_scene_is_validated_and_flagged()
    {
        using var folder = new SceneFolder()
            .Write("Harbour.json", """{ "format": 1, "include": ["Sea.json"], "objects": [ { "name": "Dock" } ] }""")
            .Write("Sea.json", """{ "format": 1, "objects": [ { "name": "Water", "components": [ { "type": "Gadget", "Count": "deep" } ] } ] }""");

        var result = SceneValidator.ValidateAll(folder.Provider());

        // The loader would build Sea on its own; the folder's scene list leaves it out, the validator does not.
        Assert.Equal(new[] { "Harbour" }, folder.Provider().SceneNames());
        Assert.Equal(new[] { "Harbour", "Sea" }, result.Scenes);
        var flagged = Assert.Single(result.FindingsOf("IncludedScene"));
        Assert.Equal("Sea", flagged.Scene);
        Assert.Equal(
            "Sea.json: included by Harbour.json, and also a scene of its own (it has \"format\"); "
            + "a shared part leaves out \"format\" so it cannot be loaded by name, and a scene is included by no file",
            flagged.Message);
        // "deep" is text where Count needs a whole number. Harbour pulls Sea in and fails on the
        // same object, so the next check expects one Load finding for each scene.
        Assert.All(result.FindingsOf("Load"), f => Assert.Contains("Sea.json, object /Water, Gadget.Count: expects a whole number", f.Message));
        Assert.Equal(new[] { "Harbour", "Sea" }, result.FindingsOf("Load").Select(f => f.Scene));
    }

    [Fact]
    public void Two_scenes_that_include_each_other_are_both_reported_instead_of_both_vanishing()
    {
        using var folder = new SceneFolder()
            .Write("East.json", """{ "format": 1, "include": ["West.json"] }""")
            .Write("West.json", """{ "format": 1, "include": ["East.json"] }""");

        var result = SceneValidator.ValidateAll(folder.Provider());

        // Each file is included by the other, so the scene list is empty. The validator must still
        // find both, or the cycle would go unnoticed.
        Assert.Empty(folder.Provider().SceneNames());
        Assert.Equal(new[] { "East", "West" }, result.FindingsOf("IncludedScene").Select(f => f.Scene));
        Assert.All(result.FindingsOf("Load"), f => Assert.Contains("include cycle", f.Message));
    }

    [Fact]
    public void A_shared_part_without_format_is_no_scene_and_builds_on_its_own_for_rigs()
    {
        using var folder = new SceneFolder()
            .Write("Harbour.json", """{ "format": 1, "include": ["Sea.json"] }""")
            .Write("Sea.json", """{ "materials": { "Foam": "#FFFFFF" }, "objects": [ { "name": "Water" } ] }""");

        var result = SceneValidator.ValidateAll(folder.Provider());
        Assert.True(result.Ok, result.ToString());
        Assert.Equal(new[] { "Harbour" }, result.Scenes);

        using var engine = folder.Engine();
        // BuildPart fills a scene that the caller made: the objects go into that scene and the
        // materials into its engine. Loading the same file by name is refused because it lacks
        // "format".
        var part = new Scene("Probe", engine);
        folder.Provider().BuildPart("Sea.json", part);
        Assert.NotNull(part.Find("/Water"));
        Assert.NotNull(engine.Materials.Get("Foam"));
        Assert.False(engine.LoadSceneNow("Sea"));
        Assert.Contains(engine.Log.Lines, l => l.Contains("format is missing"));

        // A part's path may not climb out of the scenes folder, even when the caller passes it
        // directly.
        var outside = Assert.Throws<SceneLoadException>(() => folder.Provider().BuildPart("../Sea.json", new Scene("Probe", engine)));
        Assert.Contains("inside the scenes folder", outside.Message);
    }
}
