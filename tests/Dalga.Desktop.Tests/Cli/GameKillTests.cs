using System.Diagnostics;
using Dalga.Engine.Persistence;

namespace Dalga.Desktop.Tests.Cli;

/// <summary>
/// The real program killed with SIGKILL while it saves what --set gave it: every time, the next start
/// finds a whole store (both keys of one --set together, never one without the other) and is not kept
/// out by the lock file the killed copy left behind.
/// </summary>
public sealed class GameKillTests : IDisposable
{
    const int Kills = 10;

    readonly string _root = Path.Combine(Path.GetTempPath(), "dalga-kill-" + Guid.NewGuid().ToString("N"));

    public GameKillTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "scenes", "Probe.json"), """{ "format": 1, "objects": [ { "name": "Sea" } ] }""");
        // The level timer rewrites the score every frame, so the store saves all through play.
        File.WriteAllText(Path.Combine(_root, "scenes", "Timer.json"), """
            { "format": 1, "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Saat", "components": [ { "type": "Image" }, { "type": "Zamanlayici", "maxZaman": 100 } ] } ] } ] }
            """);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    string DataDir => Path.Combine(_root, "data");

    [Theory]
    [InlineData("Probe")]
    [InlineData("Timer")]
    public async Task A_game_killed_while_it_saves_leaves_a_whole_store_and_a_lock_that_blocks_nobody(string scene)
    {
        int seed = Environment.TickCount;
        var random = new System.Random(seed);
        int lastLevel = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            int level = kill + 2;
            int delayMs = random.Next(0, 400);
            using (var p = Start(scene, "--set", $"Level={level}", "--set", $"ToplamPara={level * 100}"))
            {
                var errors = p.StandardError.ReadToEndAsync();
                var output = p.StandardOutput.ReadToEndAsync();
                await Task.Delay(delayMs);
                if (!p.HasExited) p.Kill(); // SIGKILL: nothing flushed, nothing released by hand
                await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
                string said = await errors;
                await output;
                // Killed before the lock was taken, or after: never refused by the previous copy's lock.
                Assert.DoesNotContain("another copy", said);
            }

            using var log = new Dalga.Engine.Core.EngineLog { ToConsole = false };
            log.Capture();
            using (var store = new PreferenceStore(Path.Combine(DataDir, PreferenceStore.DefaultFileName), log, Environment.CurrentManagedThreadId))
            {
                int saved = store.GetInt("Level");
                string context = $"seed {seed}, kill {kill} after {delayMs} ms";
                Assert.True(saved == lastLevel || saved == level, $"{context}: Level {saved}, neither {lastLevel} nor {level}");
                Assert.Equal(saved * 100, store.GetInt("ToplamPara"));
                Assert.Equal(0, store.GetInt("Scor") % 15);
                lastLevel = saved;
            }
            Assert.True(log.Lines.Count == 0, string.Join("\n", log.Lines));
        }

        // A clean run after all the kills takes the folder and saves.
        using (var p = Start(scene, "--set", "Level=21", "--set", "ToplamPara=2100", "--frames", "3"))
        {
            var errors = p.StandardError.ReadToEndAsync();
            await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(p.ExitCode == 0, await errors);
        }
        Assert.Equal(PreferenceFile.ReadStatus.Ok, PreferenceFile.Read(Path.Combine(DataDir, PreferenceStore.DefaultFileName), out var values, out _, out _));
        Assert.Equal(21, values["Level"].Int);
    }

    Process Start(string scene, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        string[] all = [Path.Combine(AppContext.BaseDirectory, "Dalga.Desktop.dll"), "--headless", "--scenes-dir", Path.Combine(_root, "scenes"),
            "--scene", scene, "--data-dir", DataDir, .. args];
        foreach (var a in all) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }
}
