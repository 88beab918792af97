/*
 * Validates the scenes that TestGame provides, and requires "Sandbox" among them so that an empty
 * list cannot pass.
 */
using Dalga.Engine.Content;

namespace Dalga.Desktop.Tests.Cli;

public class ShippedScenesTests
{
    [Fact]
    public void Every_shipped_scene_loads_with_the_game_s_components()
    {
        var provider = TestGame.Scenes();
        var result = SceneValidator.ValidateAll(provider);
        Assert.Contains("Sandbox", result.Scenes);
        Assert.True(result.Ok, result.ToString());
    }
}
