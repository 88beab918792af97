using Dalga.Engine.Content;
using Dalga.Game.Art;

namespace Dalga.Desktop.Host;

/// <summary>
/// --check-scenes: every content rule of the engine and the game over every scene of the folder, one line per
/// finding ("[Rule] File.json, object /Path, Type.Field: what is wrong"), exit code 2 on any finding. Nothing of
/// the game runs and nothing is written: the scenes are built and looked at.
/// </summary>
public static class SceneCheckCommand
{
    public static int Run(RunOptions options, RunnerEnvironment env)
    {
        var provider = new FileSceneProvider(options.ScenesDir, GameRunner.GameAssemblies(env));
        if (!Directory.Exists(provider.Root))
        {
            env.Error.WriteLine($"error: the scenes folder {provider.Root} does not exist");
            return GameCommandLine.ExitBadArguments;
        }
        var result = SceneValidator.ValidateAll(provider, new AssetCatalogue());
        foreach (var finding in result.Findings) env.Output.WriteLine(GameCommandLine.OneLine(finding.ToString()));
        int scenes = result.Scenes.Count;
        if (result.Ok)
        {
            env.Output.WriteLine($"{scenes} scene{(scenes == 1 ? "" : "s")} in {provider.Root}: no findings ({string.Join(", ", result.CheckedRules)})");
            return GameCommandLine.ExitOk;
        }
        int n = result.Findings.Count;
        env.Error.WriteLine($"{n} finding{(n == 1 ? "" : "s")} in {scenes} scene{(scenes == 1 ? "" : "s")} of {provider.Root}");
        return GameCommandLine.ExitBadArguments;
    }
}
