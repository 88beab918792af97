using System.Diagnostics;
using System.Globalization;
using Dalga.Engine.Core;
using Dalga.Engine.Persistence;
using Xunit.Abstractions;

namespace Dalga.Engine.Tests.Persistence;

/// <summary>
/// A separate process writes the store as fast as it can and is killed with SIGKILL at random moments;
/// every time, the store must open whole and hold at least what the writer had called durable.
/// </summary>
public sealed class PreferenceCrashTests(ITestOutputHelper output)
{
    const int Kills = 14;
    const int ExtraKills = 40;
    static readonly TimeSpan _startTimeout = TimeSpan.FromSeconds(15);

    // Must match the harness: the text and the float are derived from the counter, so a reader can tell
    // a whole snapshot from a mixture of two.
    static string TextFor(int counter) => $"sayı \"{counter}\"\nİğüşöç ı\\ {counter}";
    static float HalfFor(int counter) => counter * 0.5f + 0.1f;

    [Fact]
    public void A_killed_writer_leaves_a_whole_store_at_least_as_new_as_it_reported()
    {
        using var folder = new StoreFolder();
        int seed = Environment.TickCount;
        var rng = new System.Random(seed);
        int reported = 0, killedWhileRunning = 0, killedMidWrite = 0;

        // Kills go on past the planned number until one has landed mid-write, so that the run always proves something.
        for (int kill = 0; kill < Kills || (killedMidWrite == 0 && kill < Kills + ExtraKills); kill++)
        {
            // Mostly early kills (the first writes, with the big padding entries) and some later ones.
            int delayMs = kill % 3 == 0 ? rng.Next(0, 5) : rng.Next(5, 120);
            var run = RunAndKill(folder.File, delayMs);
            string context = $"seed {seed}, kill {kill} after {delayMs} ms; harness said:\n{run.Output}\n{run.Errors}";

            Assert.True(run.Started, "the harness never reported its start. " + context);
            Assert.True(run.StartCounter >= reported, $"it started from {run.StartCounter} after {reported} was durable. " + context);
            Assert.DoesNotContain("inconsistent", run.Output);
            Assert.DoesNotContain("could not", run.Errors);
            if (!run.ExitedByItself) killedWhileRunning++;
            // A temporary file of the killed process means the kill landed between creating it and renaming
            // it into place: the moment a torn store would come from. The next open removes it.
            bool midWrite = Directory.GetFiles(folder.Path, $"{PreferenceStore.DefaultFileName}*.tmp-{run.ProcessId}-*").Length > 0;
            if (midWrite) killedMidWrite++;
            reported = Math.Max(reported, run.LastDurable);
            output.WriteLine($"kill {kill} after {delayMs} ms: started at {run.StartCounter}, reported {run.LastDurable}{(run.ExitedByItself ? " (had exited)" : "")}{(midWrite ? " (mid-write)" : "")}");

            using var log = new EngineLog { ToConsole = false };
            log.Capture();
            using (var store = new PreferenceStore(folder.File, log, Environment.CurrentManagedThreadId))
            {
                int counter = store.GetInt("Counter");
                output.WriteLine($"  reopened at {counter}");
                Assert.True(counter >= reported, $"the store holds {counter} after {reported} was reported durable. " + context);
                if (counter > 0)
                {
                    Assert.Equal(TextFor(counter), store.GetString("Text"));
                    Assert.Equal(HalfFor(counter), store.GetFloat("Half"));
                }
                Assert.False(store.HasUnsavedChanges);
            }
            Assert.True(log.Lines.Count == 0, "opening after the kill said: " + string.Join("\n", log.Lines) + "\n" + context);
        }

        Assert.True(reported > 0, $"seed {seed}: no write was ever reported durable");
        Assert.True(killedWhileRunning > Kills / 2, $"seed {seed}: only {killedWhileRunning} kills hit a running harness");
        Assert.True(killedMidWrite > 0, $"seed {seed}: no kill landed in the middle of a write, so the run proved nothing about torn saves");
        Assert.DoesNotContain(folder.Names(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
        // The last open removed the temporary files the killed writers left behind.
        Assert.DoesNotContain(folder.Names(), n => n.Contains(".tmp-", StringComparison.Ordinal));
    }

    sealed record Run(bool Started, int StartCounter, int LastDurable, bool ExitedByItself, int ProcessId, string Output, string Errors);

    static Run RunAndKill(string file, int delayMs)
    {
        string harness = Path.Combine(AppContext.BaseDirectory, "Dalga.StoreHarness.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { harness, file, "--padding", "40" }) psi.ArgumentList.Add(a);

        var output = new System.Text.StringBuilder();
        var errors = new System.Text.StringBuilder();
        int startCounter = -1, lastDurable = 0;
        using var started = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            lock (output)
            {
                output.AppendLine(line);
                if (line.StartsWith("start ", StringComparison.Ordinal))
                {
                    startCounter = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
                    lastDurable = Math.Max(lastDurable, startCounter);
                    started.Set();
                }
                else if (line.StartsWith("durable ", StringComparison.Ordinal))
                {
                    lastDurable = Math.Max(lastDurable, int.Parse(line.AsSpan(8), CultureInfo.InvariantCulture));
                }
            }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (errors) errors.AppendLine(line); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        bool ok = started.Wait(_startTimeout);
        if (ok && delayMs > 0) Thread.Sleep(delayMs);
        bool exitedByItself = p.HasExited;
        if (!exitedByItself) p.Kill(); // SIGKILL: no finally blocks, no flushing, no goodbye
        p.WaitForExit();

        lock (output) return new Run(ok, startCounter, lastDurable, exitedByItself, p.Id, output.ToString(), errors.ToString());
    }
}
