using System.Diagnostics;
using Dalga.Engine.Persistence;
using Xunit.Abstractions;

namespace Dalga.Desktop.Tests.Cli;

/// <summary>
/// The game itself, headless, plays mission after mission with the autopilot (taking every doubling reward on the
/// way) and is killed with SIGKILL at random moments: in a level, during a result's count-up, around a reward.
/// Each run picks a level from 5 to 12 on the store the last one left, as the level page would (a replay when
/// it lies below "Level"). After every kill the store must open whole, and what it
/// held after the previous kill ("Level", "ToplamPara") may only have grown: a finish or a reward once on disk
/// is never lost, only the frames the killed run had not yet written out.
/// </summary>
public sealed class KilledMidPlayTests(ITestOutputHelper output)
{
    const int Kills = 10;
    static readonly TimeSpan _startTimeout = TimeSpan.FromSeconds(20);
    static readonly TimeSpan _killPointTimeout = TimeSpan.FromSeconds(120);

    [Fact]
    public void A_game_killed_mid_play_keeps_every_finish_and_reward_it_had_written()
    {
        using var folder = new TempFolder("dalga-kill");
        var root = folder.Path;
        {
            var script = Path.Combine(root, "play.txt");
            File.WriteAllText(script, "autopilot double\nframes 2000000\n");
            var data = Path.Combine(root, "data");
            int seed = Environment.TickCount;
            var rng = new System.Random(seed);
            int level = 5, money = 0, finishes = 0;

            string storeFile = PreferenceStore.FileIn(data);
            for (int kill = 0; kill < Kills; kill++)
            {
                // However slowly a loaded machine plays, the first kill comes after the first save (which holds the
                // --set values the test counts from) and the second after a finish is on disk: one that opened a level,
                // or, when a fast first run already opened them all, one that paid.
                int pick = kill == 0 ? 5 : kill == 1 ? Math.Min(level, 12) : rng.Next(5, Math.Min(level, 12) + 1);
                int levelBefore = level, moneyBefore = money;
                Func<bool>? killPoint = kill == 0 ? () => File.Exists(storeFile)
                    : kill == 1 ? () => StoredInt(storeFile, "Level") > levelBefore || StoredInt(storeFile, "ToplamPara") > moneyBefore
                    : null;
                var args = new List<string> { "--headless", "--scene", "Game", "--data-dir", data, "--script", script, "--set", $"LevelButton={pick}", "--set", "FreeGames=0" };
                if (kill == 0) args.AddRange(new[] { "--set", "Level=5" });
                int delayMs = rng.Next(20, 900);
                var run = RunAndKill(args, delayMs, killPoint);
                string context = $"seed {seed}, kill {kill} after {delayMs} ms:\n{run.Errors}";
                Assert.True(run.Started, "the game never started. " + context);
                Assert.True(run.ReachedKillPoint, (kill == 0 ? "the game never saved. " : "the game never finished a level. ") + context);

                using var log = new EngineLog { ToConsole = false };
                log.Capture();
                using var store = new PreferenceStore(PreferenceStore.FileIn(data), log, Environment.CurrentManagedThreadId);
                Assert.True(log.Lines.Count == 0, "opening after the kill said: " + string.Join("\n", log.Lines) + "\n" + context);
                int nowLevel = store.GetInt("Level"), nowMoney = store.GetInt("ToplamPara"), chosen = store.GetInt("LevelButton");
                output.WriteLine($"kill {kill} after {delayMs} ms: Level {nowLevel}, LevelButton {chosen}, ToplamPara {nowMoney}{(run.ExitedByItself ? " (had exited)" : "")}");

                Assert.True(nowLevel >= level, $"\"Level\" fell from {level} to {nowLevel}. " + context);
                Assert.True(nowMoney >= money, $"\"ToplamPara\" fell from {money} to {nowMoney}. " + context);
                // A whole snapshot of one frame: the level played was unlocked, and the next one opens when it is finished.
                Assert.True(chosen >= pick && chosen <= nowLevel, $"Level {nowLevel} with LevelButton {chosen} after choosing {pick}. " + context);
                if (nowLevel > level) finishes += nowLevel - level;
                level = nowLevel;
                money = nowMoney;
            }
            Assert.True(finishes > 0, $"seed {seed}: no finish was ever written before a kill");
            Assert.True(money > 0, $"seed {seed}: no money was ever written before a kill");
            Assert.DoesNotContain(Directory.GetFiles(data), f => f.Contains(".corrupt-", StringComparison.Ordinal));
        }
    }

    sealed record Run(bool Started, bool ReachedKillPoint, bool ExitedByItself, string Errors);

    static int StoredInt(string file, string key)
        => PreferenceFile.Read(file, out var values, out _, out _) == PreferenceFile.ReadStatus.Ok && values.TryGetValue(key, out var v) ? v.Int : 0;

    static Run RunAndKill(IEnumerable<string> args, int delayMs, Func<bool>? killPoint)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Dalga.Desktop.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var errors = new System.Text.StringBuilder();
        using var started = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        // The navigation component logs its line when the mission scene has started.
        p.OutputDataReceived += (_, e) => { if (e.Data is { } line && line.Contains("sorun yok", StringComparison.Ordinal)) started.Set(); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (errors) errors.AppendLine(line); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool ok = started.Wait(_startTimeout);
        // A bound on the wait for the kill point, not a pace: the loop ends as soon as it is reached.
        var until = DateTime.UtcNow + _killPointTimeout;
        while (ok && killPoint is not null && !killPoint() && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(20);
        bool reached = ok && (killPoint is null || killPoint());
        if (reached) Thread.Sleep(delayMs);
        bool exited = p.HasExited;
        if (!exited) p.Kill(); // SIGKILL: no flushing, no goodbye
        p.WaitForExit();
        lock (errors) return new Run(ok, reached, exited, errors.ToString());
    }
}
