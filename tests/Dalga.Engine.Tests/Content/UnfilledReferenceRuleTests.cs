/*
 * Validates two scenes, A and B, that each place a Beacon on a Tower, and checks that a needed
 * reference is judged across the scenes together. It is reported once when neither fills it, and
 * not at all when one does.
 */
using Dalga.Engine.Content;

namespace Dalga.Engine.Tests.Content;

public class UnfilledReferenceRuleTests
{
    const string Readout = """{ "name": "Readout", "rect": { "size": [100, 20] }, "components": [ { "type": "Label" } ] }""";

    static string Scene(string beacon) => $$"""
        { "format": 1, "objects": [ {{Readout}}, { "name": "Tower", "components": [ {{beacon}} ] } ] }
        """;

    [Fact]
    public void A_needed_reference_that_no_scene_fills_is_named_where_the_component_first_sits()
    {
        // A omits the member and B sets it to null; both must count as unfilled.
        using var folder = new SceneFolder()
            .Write("A.json", Scene("""{ "type": "Beacon" }"""))
            .Write("B.json", Scene("""{ "type": "Beacon", "Readout": null }"""));

        var result = SceneValidator.ValidateAll(folder.Provider());

        // Follow is optional and Gadget's references belong to a component no scene places: neither is asked for.
        var finding = Assert.Single(result.Findings);
        Assert.Equal("UnfilledReference", finding.Rule);
        // The finding is placed at A, the first scene holding a Beacon, yet lists both places.
        Assert.Equal(
            "A.json, object /Tower, Beacon.Readout: no scene fills this reference (Beacon is on A /Tower, B /Tower); "
            + "give it a path, or mark it [SceneRef(Optional = true)] if Beacon works without it",
            finding.Message);
        // Proves Follow is discovered and marked optional, so its absence from the findings is not
        // because the scan missed it.
        Assert.Contains(SceneValidator.FindSceneRefFields(new[] { typeof(Beacon).Assembly }),
            f => f.DeclaringType == typeof(Beacon) && f.Member == "Follow" && f.Optional);
    }

    [Fact]
    public void One_scene_filling_the_reference_is_enough()
    {
        // A component may serve several scenes, each filling only what the operations it binds use.
        using var folder = new SceneFolder()
            .Write("A.json", Scene("""{ "type": "Beacon" }"""))
            .Write("B.json", Scene("""{ "type": "Beacon", "Readout": "/Readout" }"""));

        var result = SceneValidator.ValidateAll(folder.Provider());

        // The result's text is the failure message, so a failing run shows what was found.
        Assert.True(result.Ok, result.ToString());
        Assert.Empty(result.FindingsOf("UnfilledReference"));
    }
}
