/*
 * Checks scene rule discovery and then runs the validator over small JSON scenes written to a
 * scratch folder. Scene and Obj assemble the JSON around a shared Dial label, each row of
 * PlantedFaults pairs one faulty scene with the rule and exact message expected, and the theory
 * validates it beside a clean scene. The folder's provider is given this test assembly, which is
 * where Helm and Misrequired live.
 */
using Dalga.Engine.Content;
using Dalga.Engine.Content.Rules;

namespace Dalga.Engine.Tests.Content;

/// <summary>The rules as classes: found by reflection, and each of the engine's newer rules failing on a planted fault.</summary>
public class SceneRuleTests
{
    /// <summary>
    /// Dial must be filled on each Helm, while Spare may be left out of one as long as some scene
    /// fills it; the rows rely on that difference.
    /// </summary>
    sealed class Helm : ScriptedBehaviour
    {
        [SceneRef, Required] public Label? Dial = null;
        [SceneRef] public Label? Spare = null;
    }

    sealed class Misrequired : ScriptedBehaviour
    {
        [Required] public Label? Dial = null;
    }

    const string Dial = """{ "name": "Dial", "rect": { "size": [100, 20] }, "components": [ { "type": "Label" } ] }""";

    /// <summary>
    /// Dial comes first so that "/Dial" resolves in each scene. Pass at least one object, since the
    /// comma after Dial would otherwise leave invalid JSON.
    /// </summary>
    static string Scene(params string[] objects) => $$"""{ "format": 1, "objects": [ {{Dial}}, {{string.Join(", ", objects)}} ] }""";

    static string Obj(string name, string component) => $$"""{ "name": "{{name}}", "rect": { "size": [80, 40] }, "components": [ {{component}} ] }""";

    [Fact]
    public void Rules_are_found_in_the_engine_and_beside_it()
    {
        var names = SceneRules.Discover(new[] { typeof(SceneRuleTests).Assembly }).Select(r => r.Name).ToList();

        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        // A superset check, so adding a rule does not break the test but losing or renaming a
        // listed one does.
        Assert.Superset(new HashSet<string> { "Load", "IncludedScene", "UnfilledReference", "RequiredReference", "UnknownHotkey", "UnknownMesh", "UnknownSprite", "UnknownSound", "UnknownMaterial", "PlantedName" }, names.ToHashSet());
        // With no extra assembly the planted rule must vanish, which shows it came from the
        // assembly passed in above.
        Assert.DoesNotContain("PlantedName", SceneRules.Discover(Array.Empty<System.Reflection.Assembly>()).Select(r => r.Name));
    }

    public static TheoryData<string, string, string> PlantedFaults => new()
    {
        {
            Scene(Obj("Yes", """{ "type": "Button", "Hotkey": "Retrun" }""")),
            "UnknownHotkey", "Bad.json, object /Yes, Button.Hotkey: 'Retrun' is not a key the input knows (did you mean 'Return'?)"
        },
        {
            // The keyboard answers either way, but the scene should say the key as the input names it.
            Scene(Obj("Back", """{ "type": "Button", "Hotkey": "escape" }""")),
            "UnknownHotkey", "Bad.json, object /Back, Button.Hotkey: 'escape' is not a key the input knows (did you mean 'Escape'?)"
        },
        {
            // Another object filling it does not help the one that leaves it out.
            Scene(Obj("Left", """{ "type": "Helm", "Dial": "/Dial" }"""), Obj("Right", """{ "type": "Helm", "Spare": "/Dial" }""")),
            "RequiredReference", "Bad.json, object /Right, Helm.Dial: is needed by every Helm and is not filled here"
        },
        {
            Scene(Obj("Left", """{ "type": "Helm", "Dial": null }""")),
            "RequiredReference", "Bad.json, object /Left, Helm.Dial: is needed by every Helm and is not filled here"
        },
        {
            Scene(Obj("Left", """{ "type": "Misrequired" }""")),
            "RequiredReference", "Bad.json, object /Left, Misrequired.Dial: is marked [Required] but is no [SceneRef], so no scene can fill it"
        },
        {
            Scene(Obj("Planted", """{ "type": "Label" }""")),
            "PlantedName", "Bad.json, object /Planted, Label: planted here"
        },
    };

    [Theory]
    [MemberData(nameof(PlantedFaults))]
    public void A_planted_fault_is_the_one_finding(string badScene, string rule, string expected)
    {
        // The good scene fills both Helm references because the fourth row fills neither: without
        // "Spare" here, no scene would fill it and UnfilledReference would add a second finding.
        // Its Return and F11 keys also show that known names pass.
        using var folder = new SceneFolder()
            .Write("Good.json", Scene(Obj("Yes", """{ "type": "Button", "Hotkey": "Return" }"""), Obj("Full", """{ "type": "Button", "Hotkey": "F11" }"""), Obj("Helm", """{ "type": "Helm", "Dial": "/Dial", "Spare": "/Dial" }""")))
            .Write("Bad.json", badScene);

        var result = SceneValidator.ValidateAll(folder.Provider());

        var finding = Assert.Single(result.Findings);
        Assert.Equal((rule, "Bad", expected), (finding.Rule, finding.Scene, finding.Message));
    }

    [Fact]
    public void Findings_are_asked_for_by_rule_class_as_well_as_by_name()
    {
        using var folder = new SceneFolder().Write("Bad.json", Scene(Obj("Yes", """{ "type": "Button", "Hotkey": "Retrun" }""")));

        var result = SceneValidator.ValidateAll(folder.Provider());

        // Same, not Equal: both lookups must hand back the very same finding object.
        Assert.Same(Assert.Single(result.FindingsOf<UnknownHotkeyRule>()), Assert.Single(result.FindingsOf("UnknownHotkey")));
        Assert.Empty(result.FindingsOf<RequiredReferenceRule>());
    }
}
