/*
 * Runs the real command line headless for one frame on a nearly empty scene and reads the ad
 * network's seed when the engine has been created.
 */
using Dalga.Desktop.Host;
using Dalga.Packages.AdNetwork;

namespace Dalga.Desktop.Tests.Cli;

/// <summary>The simulated network draws its fills from a seed of its own each run, unless the run is pinned.</summary>
public class AdSeedTests
{
    /// <summary>
    /// Without options the seed is null; --seed 77 sets it, and --ad Seed=5 wins over --seed 77.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--seed", "77" }, 77)]
    [InlineData(new[] { "--seed", "77", "--ad", "Seed=5" }, 5)]
    [InlineData(new[] { "--ad", "Seed=5" }, 5)]
    public void The_network_seed_follows_the_run(string[] extra, int? expected)
    {
        using var run = new RunFixture().Scene("Probe", """{ "format": 1, "objects": [ { "name": "Nothing" } ] }""");
        // No case expects -1, so a run that never calls EngineCreated cannot pass as null.
        int? seen = -1;
        int code = GameCommandLine.Run(
            new[] { "--headless", "--scenes-dir", run.ScenesDir, "--scene", "Probe", "--frames", "1", "--data-dir", run.DataDir }.Concat(extra).ToArray(),
            new RunnerEnvironment
            {
                Error = run.Error, Output = run.Output, LogToConsole = false,
                EngineCreated = engine => seen = AdNetwork.For(engine).Settings.Seed,
            });
        Assert.Equal(0, code);
        Assert.Equal(expected, seen);
    }
}
