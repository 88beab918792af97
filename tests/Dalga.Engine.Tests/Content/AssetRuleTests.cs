/*
 * Writes small scene files into a SceneFolder, runs SceneValidator.ValidateAll over them and
 * compares the findings word for word. The TestCatalogue passed along tells the validator which
 * meshes, sounds, sprites and materials exist; without it the asset rules are left out. A name the
 * game lacks becomes a finding under its rule, whereas a wrongly placed [AssetName] mark becomes
 * an error of the validation itself.
 */
using Dalga.Engine.Content;

namespace Dalga.Engine.Tests.Content;

/// <summary>The asset-name rules of the scene validator, each shown failing on one planted fault.</summary>
public class AssetRuleTests
{
    /// <summary>
    /// Carries the mark on a number, which the last test needs. Scenes refer to it by its class
    /// name, like any other component.
    /// </summary>
    sealed class Mismarked : ScriptedBehaviour
    {
        [AssetName(AssetKind.Sound)] public float Loudness = 0f;
    }

    // A good scene beside the faulty one: it defines the material "Hull", which the faulty one may lean on.
    const string GoodScene = """
        { "format": 1, "materials": { "Hull": "#D0302A" }, "objects": [
          { "name": "Boat", "components": [ { "type": "MeshRenderer", "Mesh": "boat.racer", "Materials": ["Hull"] } ] } ] }
        """;

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only double braces insert a value.
    /// The components text lands inside the array brackets, so it must be one or more complete JSON
    /// objects separated by commas. The scene defines no materials of its own.
    /// </summary>
    static string OneObject(string name, string components)
        => $$"""{ "format": 1, "objects": [ { "name": "{{name}}", "components": [ {{components}} ] } ] }""";

    /// <summary>
    /// Each row holds the rule, the text of Bad.json and the whole expected message. Indexes in a
    /// message count from zero: in ["coin", "stra"] the first name passes and the second is
    /// reported as Frames[1]. A suggestion appears only where a known name is close, so 'gear-typo'
    /// gets none.
    /// </summary>
    public static TheoryData<string, string, string> PlantedFaults => new()
    {
        {
            "UnknownMesh",
            OneObject("Boat", """{ "type": "MeshRenderer", "Mesh": "boat.racr" }"""),
            "Bad.json, object /Boat, MeshRenderer.Mesh: the game has no mesh 'boat.racr' (did you mean 'boat.racer'?)"
        },
        {
            "UnknownSound",
            OneObject("Boat", """{ "type": "AudioSource", "Clip": "enigne", "Loop": true }"""),
            "Bad.json, object /Boat, AudioSource.Clip: the game has no sound 'enigne' (did you mean 'engine'?)"
        },
        {
            "UnknownSprite",
            OneObject("Gear", """{ "type": "Image", "Sprite": "gear-typo" }"""),
            "Bad.json, object /Gear, Image.Sprite: the game has no sprite 'gear-typo'"
        },
        {
            "UnknownSprite",
            OneObject("Stars", """{ "type": "Flipbook", "Frames": ["coin", "stra"] }"""),
            "Bad.json, object /Stars, Flipbook.Frames[1]: the game has no sprite 'stra' (did you mean 'star'?)"
        },
        {
            // Loads here only because A.json came first in the same run; started in Bad, the game refuses it.
            "UnknownMaterial",
            OneObject("Boat", """{ "type": "MeshRenderer", "Mesh": "crate", "Materials": ["CodePaint", "Hull"] }"""),
            "Bad.json, object /Boat, MeshRenderer.Materials[1]: no file of scene Bad defines the material 'Hull' (only A defines it), "
            + "so the scene loads only after one that does; define it under \"materials\" in Bad.json or one of its includes"
        },
    };

    [Theory]
    [MemberData(nameof(PlantedFaults))]
    public void A_planted_fault_is_the_one_finding_and_names_file_object_and_field(string rule, string badScene, string expected)
    {
        // A.json stands beside Bad.json for each row and must add no finding of its own.
        using var folder = new SceneFolder().Write("A.json", GoodScene).Write("Bad.json", badScene);

        var result = SceneValidator.ValidateAll(folder.Provider(), new TestCatalogue());

        // No errors and a single finding mean that the planted name is reported once and sets off
        // no other rule.
        Assert.Empty(result.Errors);
        var finding = Assert.Single(result.Findings);
        Assert.Equal(rule, finding.Rule);
        Assert.Equal("Bad", finding.Scene);
        Assert.Equal(expected, finding.Message);
        // The lookup by rule hands back the same object, not an equal copy.
        Assert.Same(finding, Assert.Single(result.FindingsOf(rule)));
    }

    [Fact]
    public void Names_the_game_has_pass_every_rule_wherever_the_scene_gives_them()
    {
        // Materials from the scene, from its include and from code; a sprite list; empty names, which mean "none".
        using var folder = new SceneFolder()
            .Write("Harbour.json", """
                { "format": 1, "materials": { "Hull": "#D0302A" }, "include": ["Harbour/props.json"], "objects": [
                  { "name": "Boat", "components": [
                    { "type": "MeshRenderer", "Mesh": "boat.racer", "Materials": ["Hull", "Wood", "CodePaint"] },
                    { "type": "AudioSource", "Clip": "engine" }, { "type": "AudioSource" } ] },
                  { "name": "Coin", "rect": { "size": [32, 32] }, "components": [ { "type": "Image", "Sprite": "coin" } ] },
                  { "name": "Plain", "rect": { "size": [32, 32] }, "components": [ { "type": "Image", "Sprite": "" } ] },
                  { "name": "Stars", "components": [ { "type": "Flipbook", "Frames": ["star", "coin"] } ] } ] }
                """)
            .Write("Harbour/props.json", """
                { "materials": { "Wood": "#8A6A48" }, "objects": [
                  { "name": "Crate", "components": [ { "type": "MeshRenderer", "Mesh": "crate", "Materials": ["Wood"] } ] } ] }
                """);

        var result = SceneValidator.ValidateAll(folder.Provider(), new TestCatalogue());

        Assert.True(result.Ok, result.ToString());
        // Comparing with the discovered rules shows that the scene passed because each rule ran,
        // not because some were left out.
        Assert.Equal(SceneRules.Discover(folder.Provider().Assemblies).Select(r => r.Name), result.CheckedRules);
        // The use is credited to the file that contains the object, here the include, and not to
        // the scene that pulls it in.
        Assert.Contains(result.Assets, a => a is { Kind: AssetKind.Material, Name: "Wood", File: "Harbour/props.json", ObjectPath: "/Crate" });
        // Materials from the include count as the scene's own, while CodePaint is missing because
        // no file defines it. Sorting makes the check independent of the order in which they are
        // returned.
        Assert.Equal(new[] { "Hull", "Wood" }, result.MaterialsDefinedBy("Harbour").Order());
    }

    [Fact]
    public void A_fault_in_an_include_is_reported_once_in_the_include_s_name()
    {
        // Both scenes pull in the same part, so validation meets the bad sound twice. The finding
        // has to appear once and start with the part's path, not with North.json or South.json.
        const string Scene = """{ "format": 1, "include": ["Shared/sea.json"] }""";
        using var folder = new SceneFolder()
            .Write("North.json", Scene)
            .Write("South.json", Scene)
            .Write("Shared/sea.json", """{ "objects": [ { "name": "Sea", "components": [ { "type": "AudioSource", "Clip": "wavez" } ] } ] }""");

        var result = SceneValidator.ValidateAll(folder.Provider(), new TestCatalogue());

        var finding = Assert.Single(result.Findings);
        Assert.Equal("Shared/sea.json, object /Sea, AudioSource.Clip: the game has no sound 'wavez'", finding.Message);
    }

    [Fact]
    public void Without_a_catalogue_the_asset_rules_do_not_run_and_asking_for_them_is_refused()
    {
        using var folder = new SceneFolder().Write("Bad.json", OneObject("Boat", """{ "type": "MeshRenderer", "Mesh": "boat.racr" }"""));

        var result = SceneValidator.ValidateAll(folder.Provider());

        // The mesh name is misspelt, yet the result is Ok, since without a catalogue there is
        // nothing to compare it with.
        Assert.True(result.Ok);
        Assert.Empty(result.FindingsOf("Load"));
        // A rule that ran without findings gives an empty list, as "Load" does above; one that did
        // not run throws, so a caller cannot take "not checked" for "nothing found".
        Assert.Throws<InvalidOperationException>(() => result.FindingsOf("UnknownMesh"));
    }

    [Fact]
    public void A_name_mark_on_a_member_that_holds_no_text_is_refused_rather_than_never_checked()
    {
        using var folder = new SceneFolder().Write("Bad.json", OneObject("Horn", """{ "type": "Mismarked", "Loudness": 0.5 }"""));

        var result = SceneValidator.ValidateAll(folder.Provider(), new TestCatalogue());

        // The scene's value suits the float field, so the complaint is about the mark on the
        // member and not about the JSON.
        var error = Assert.Single(result.Errors);
        Assert.Equal("Bad.json, object /Horn, Mismarked.Loudness: 'Loudness' is marked [AssetName] but holds a number, not a name (a text or a list of texts)", error.Message);
    }
}
