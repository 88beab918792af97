/*
 * Checks the start commands that StartupBenchmark builds for its "bare" and "scene" copies,
 * without launching either. The tests look at arguments, host and environment, and read the bare
 * window's assembly from the test output folder, so it must be present there. Together they keep
 * the two starts comparable: the same host and runtime settings, with the game's code in only one
 * of them.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Dalga.Desktop.Host;

namespace Dalga.Desktop.Tests.Host;

public class StartupBenchmarkTests
{
    static readonly string _dir = AppContext.BaseDirectory;

    /// <summary>
    /// Joining with spaces lets a test match an option together with its value, as in "--set
    /// Level=8".
    /// </summary>
    static string Arguments(System.Diagnostics.ProcessStartInfo psi) => string.Join(" ", psi.ArgumentList);

    [Fact]
    public void The_bare_window_is_a_program_of_its_own_that_knows_nothing_of_the_game()
    {
        var bare = StartupBenchmark.StartInfo(new RunOptions { Scene = "Home" }, "bare", "/tmp/none");
        var args = bare.ArgumentList.ToList();
        Assert.Contains(Path.Combine(_dir, StartupBenchmark.BareWindowAssembly), args);
        Assert.DoesNotContain(args, a => a.EndsWith("Dalga.Desktop.dll", StringComparison.Ordinal));
        Assert.DoesNotContain("--scene", args);

        // Its assembly references raylib and the framework, no assembly of the game's.
        using var pe = new PEReader(File.OpenRead(Path.Combine(_dir, StartupBenchmark.BareWindowAssembly)));
        // The metadata is read straight from the file, so the assembly is not loaded to list its
        // references.
        var md = pe.GetMetadataReader();
        var names = md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToList();
        // Finding this name also proves the list is not empty, which would let the next check pass
        // for nothing.
        Assert.Contains("Raylib-cs", names);
        Assert.DoesNotContain(names, n => n.StartsWith("Dalga", StringComparison.Ordinal));

        // It prints the line the benchmark waits for.
        Assert.Equal(StartupClock.FirstFrameMarker, Dalga.BareWindow.Program.Marker);
    }

    [Fact]
    public void Both_copies_start_on_the_same_host_and_environment_and_a_game_start_plays_level_8()
    {
        var options = new RunOptions { Scene = "Game" };
        var bare = StartupBenchmark.StartInfo(options, "bare", "/tmp/none");
        var game = StartupBenchmark.StartInfo(options, "scene", "/tmp/none");
        Assert.Equal(game.FileName, bare.FileName);
        // The game's runtime settings for the bare window too.
        Assert.Contains(Path.Combine(_dir, "Dalga.Desktop.runtimeconfig.json"), bare.ArgumentList);
        // A value already set on the machine running the tests is not pinned; then only equality
        // between the two copies is required.
        string? compose = Environment.GetEnvironmentVariable("XCOMPOSEFILE");
        Assert.Equal(game.Environment["XCOMPOSEFILE"], bare.Environment["XCOMPOSEFILE"]);
        if (string.IsNullOrEmpty(compose) && OperatingSystem.IsLinux()) Assert.Equal("/dev/null", bare.Environment["XCOMPOSEFILE"]);
        Assert.Contains("--set LevelButton=8", Arguments(game));
        Assert.Contains("--set Level=8", Arguments(game));
        // The counterpart: the level settings depend on the scene, so a Home start must not carry
        // them.
        Assert.DoesNotContain("LevelButton", Arguments(StartupBenchmark.StartInfo(new RunOptions { Scene = "Home" }, "scene", "/tmp/none")));
    }
}
