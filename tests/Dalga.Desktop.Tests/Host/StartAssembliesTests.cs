using System.Diagnostics;
using System.Text;
using Dalga.Desktop.Tests.Window;

namespace Dalga.Desktop.Tests.Host;

/// <summary>
/// The cryptography assemblies bring OpenSSL with them (some 5 MB mapped, and its heap) and the socket assemblies
/// another 1.5 MB; nothing the game does at start needs either. A run of the built game with a store and warm and
/// cold caches has the runtime write its loader events to a trace file, and no such assembly may be among them.
/// The trace must name the game's own assemblies, so a runtime that wrote no events fails here instead of passing.
/// </summary>
public class StartAssembliesTests
{
    static readonly string[] _unwanted = ["System.Security.Cryptography", "System.Net.Sockets", "System.Net.Primitives"];

    static Dictionary<string, string> TraceTo(string path) => new()
    {
        ["DOTNET_EnableEventPipe"] = "1",
        ["DOTNET_EventPipeOutputPath"] = path,
        // The runtime's loader events only; the rundown at exit lists every assembly still loaded.
        ["DOTNET_EventPipeConfig"] = "Microsoft-Windows-DotNETRuntime:0x8:4",
    };

    static void AssertLoadsNoneOfThem(string trace, string run)
    {
        Assert.True(File.Exists(trace), $"{run}: the runtime wrote no trace");
        // Names in the events are UTF-16 text.
        var bytes = File.ReadAllBytes(trace);
        bool Has(string name) => bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(name)) >= 0;
        Assert.True(Has("Dalga.Game") && Has("System.Text.Json"), $"{run}: the trace holds no loader events");
        Assert.All(_unwanted, name => Assert.False(Has(name), $"{run} loaded {name}"));
    }

    [Fact]
    public async Task A_headless_start_with_a_store_and_caches_loads_no_cryptography_or_sockets()
    {
        using var dir = new TempFolder("dalga-assemblies");
        var dll = Path.Combine(AppContext.BaseDirectory, "Dalga.Desktop.dll");
        foreach (var run in new[] { "cold", "warm" })
        {
            string trace = dir.Combine(run + ".nettrace");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--headless", "--scene", "Game", "--frames", "3", "--set", "Level=2", "--data-dir", dir.Combine("data") })
                psi.ArgumentList.Add(a);
            foreach (var (name, value) in TraceTo(trace)) psi.Environment[name] = value;
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            try { await p.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { p.Kill(true); throw new TimeoutException("the game did not end in time"); }
            Assert.True(p.ExitCode == 0, await stderr);
            await stdout;
            AssertLoadsNoneOfThem(trace, $"the {run} headless start");
        }
        Assert.True(File.Exists(dir.Combine("data/prefs.json")));
    }

    // The window adds the display probe and the scenery cache.
    [WindowFact]
    public void A_start_in_a_window_with_a_store_and_caches_loads_no_cryptography_or_sockets()
    {
        using var dir = new TempFolder("dalga-assemblies");
        foreach (var run in new[] { "cold", "warm" })
        {
            string trace = dir.Combine(run + ".nettrace");
            var (code, _, stderr) = WindowRun.Game(TimeSpan.FromMinutes(2), TraceTo(trace),
                "--scene", "Game", "--frames", "3", "--width", "640", "--height", "360", "--set", "Level=2", "--data-dir", dir.Combine("data"));
            Assert.True(code == 0, stderr);
            AssertLoadsNoneOfThem(trace, $"the {run} start in a window");
        }
        Assert.Contains(Directory.GetFiles(dir.Combine("data/cache")), f => Path.GetFileName(f).StartsWith("scenery-", StringComparison.Ordinal));
    }
}
