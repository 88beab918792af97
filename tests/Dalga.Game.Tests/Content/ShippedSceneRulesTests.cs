using Dalga.Engine.Content;
using Dalga.Game.Art;

namespace Dalga.Game.Tests.Content;

/// <summary>Every rule of the scene validator, run on every scene the game ships, with the game's own asset catalogue.</summary>
public class ShippedSceneRulesTests
{
    static readonly Lazy<SceneValidationResult> _result = new(() =>
    {
        var provider = TestGame.Scenes(Dalga.Game.Tests.Art.WorldFile.ScenesDirectory);
        return SceneValidator.ValidateAll(provider, new AssetCatalogue());
    });

    public static TheoryData<string> Rules()
    {
        var data = new TheoryData<string>();
        foreach (var rule in SceneRules.Discover(TestGame.Scenes().Assemblies)) data.Add(rule.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void Every_shipped_scene_passes(string rule)
    {
        var result = _result.Value;
        Assert.Contains("DemoScene", result.Scenes);
        var findings = result.FindingsOf(rule);
        Assert.True(findings.Count == 0, string.Join(Environment.NewLine, findings));
    }

    [Fact]
    public void The_rules_see_the_assets_the_scenes_name()
    {
        // A rule over nothing passes trivially; the shipped scenes do name each kind.
        var kinds = _result.Value.Assets.Select(a => a.Kind).ToHashSet();
        Assert.Contains(AssetKind.Mesh, kinds);
        Assert.Contains(AssetKind.Sprite, kinds);
        Assert.Contains(AssetKind.Material, kinds);
        Assert.NotEmpty(_result.Value.Components);
    }
}
