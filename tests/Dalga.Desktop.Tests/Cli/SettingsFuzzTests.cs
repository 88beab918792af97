/*
 * Damages a serialized settings file at random, starts the game on it for two frames, and judges
 * the run by its exit code, its log and the files left in its data folder. RealFile makes the
 * starting bytes, Mutate derives each variant from them, and the test runs most variants in this
 * process and some through RunProcess. InExcerpt decides whether a log line shows the planted text
 * only in a short quotation. One seeded generator drives all the mutations, so the order of its
 * draws is part of what a seed reproduces.
 */
using System.Diagnostics;
using System.Text;
using Dalga.Desktop.Host;
using Dalga.Engine.Settings;
using Xunit.Abstractions;

namespace Dalga.Desktop.Tests.Cli;

/// <summary>
/// Thousands of mutations of a real settings file, each the settings of a whole run of the game: every run must end
/// with exit 0, the mutated file either read or kept aside, and no line of the run may repeat a planted secret.
/// Run by hand: DALGA_BY_HAND=1 dotnet test tests/Dalga.Desktop.Tests --filter SettingsFuzzTests
/// (DALGA_FUZZ_COUNT and DALGA_FUZZ_SEED change the number of mutations and the seed).
/// </summary>
public sealed class SettingsFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Mutate plants the whole text, but the checks search for "hunter2" alone, so a line that
    /// repeats only the end of it is still noticed.
    /// </summary>
    const string Secret = "password=hunter2";

    /// <summary>
    /// The music volume 0.3, the value true and the key "J" are among the words Mutate swaps, so
    /// changing them here means changing its list too.
    /// </summary>
    static byte[] RealFile()
    {
        var s = new PlayerSettings();
        s.SetVolume(VolumeChannel.Music, 0.3f);
        s.SetFullscreen(true);
        s.TryBind(DriveAction.SteerLeft, 1, "J", out _);
        return SettingsFile.Serialize(s);
    }

    /// <summary>
    /// Makes one to four edits, each on the result of the one before, and leaves the original
    /// untouched.
    /// </summary>
    static byte[] Mutate(byte[] original, System.Random random)
    {
        var bytes = new List<byte>(original);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            // The position is redrawn for each edit because the length changes. An earlier cut may
            // have emptied the list: then at is 0, the edits that need a byte do nothing, and the
            // inserts still work.
            int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(9))
            {
                case 0: if (bytes.Count > 0) bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: if (bytes.Count > 0) bytes[at] = (byte)random.Next(256); break;
                case 2: if (bytes.Count > 0) bytes.RemoveAt(at); break;
                case 3: bytes.Insert(at, (byte)random.Next(256)); break;
                case 4: bytes.RemoveRange(at, bytes.Count - at); break;
                case 5: bytes.InsertRange(at, Encoding.UTF8.GetBytes(Pick(random, "\\ud800", "\\udfff", "\"", "{", "]", "null", "1e999", "-0", "\\u0000", Secret))); break;
                case 6: bytes.InsertRange(at, new byte[] { 0xFF, 0xC0, 0xED, 0xA0, 0x80 }.Skip(random.Next(5)).Take(1 + random.Next(2))); break;
                case 7: bytes.InsertRange(at, Enumerable.Repeat((byte)'[', random.Next(1, 80))); break;
                default:
                    // A key's name, value or list swapped for text the game never writes.
                    var text = Encoding.UTF8.GetString(bytes.ToArray());
                    // Each word has one chance in three of being swapped, in all its places and
                    // for the same replacement. Bytes that an earlier edit made invalid as UTF-8
                    // have become replacement characters by now.
                    foreach (var word in new[] { "\"J\"", "0.3", "true", "\"W\"", "\"bindings\"", "1," })
                        if (random.Next(3) == 0) text = text.Replace(word, Pick(random, "\"" + Secret + "\"", "\"\"", "[]", "{}", "\"Escape\"", "7", "\"\\ud800\""));
                    bytes = new List<byte>(Encoding.UTF8.GetBytes(text));
                    break;
            }
        }
        return bytes.ToArray();
    }

    static string Pick(System.Random random, params string[] choices) => choices[random.Next(choices.Length)];

    [ByHandFact]
    public void Mutated_settings_files_never_end_a_run_with_anything_but_0()
    {
        int count = int.TryParse(Environment.GetEnvironmentVariable("DALGA_FUZZ_COUNT"), out int n) ? n : 3000;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("DALGA_FUZZ_SEED"), out int sd) ? sd : 20270103;
        // Mutation i depends on all the draws before it, so repeating it takes the same seed and a
        // count above i.
        var random = new System.Random(seed);
        var original = RealFile();
        using var root = new TempFolder("dalga-settings-fuzz");
        root.Write("scenes/Probe.json", """{ "format": 1, "objects": [ { "name": "Boat", "tag": "Ship" } ] }""");
        var exits = new SortedDictionary<int, int>();
        int keptAside = 0, readWhole = 0, readWithProblems = 0, leaks = 0, processRuns = 0;
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            var mutated = Mutate(original, random);
            // Eight folders are used in turn and emptied first, so mutation 8 reuses data0 without
            // finding the log or the kept-aside file of mutation 0.
            string data = root.Combine($"data{i % 8}");
            if (Directory.Exists(data)) Directory.Delete(data, true);
            Directory.CreateDirectory(data);
            File.WriteAllBytes(Path.Combine(data, "settings.json"), mutated);
            var error = new StringWriter();
            string[] args = ["--headless", "--frames", "2", "--scenes-dir", root.Combine("scenes"), "--scene", "Probe", "--data-dir", data];
            int code;
            string errors;
            // One in fifty through the real program, the rest in this process (the same code from the command line on).
            if (i % 50 == 0)
            {
                // Mutations 0, 50, 100 and so on come here, which makes 60 processes for the usual
                // 3000.
                processRuns++;
                (code, errors) = RunProcess(args);
            }
            else
            {
                code = GameCommandLine.Run(args, new RunnerEnvironment { Error = error, Output = new StringWriter(), LogToConsole = false });
                errors = error.ToString();
            }
            exits[code] = exits.GetValueOrDefault(code) + 1;
            string log = File.Exists(Path.Combine(data, "dalga.log")) ? File.ReadAllText(Path.Combine(data, "dalga.log")) : "";
            // The secret may show only inside a short escaped excerpt ('…' of at most 24 characters), never as the file's text.
            foreach (var line in log.Split('\n'))
                if (line.Contains("hunter2", StringComparison.Ordinal) && !InExcerpt(line))
                {
                    // Every leaking line is counted, but only the first ten failures of either
                    // kind are kept as text, to keep the report readable.
                    leaks++;
                    if (failures.Count < 10) failures.Add($"mutation {i}: the log repeats the file: {line}");
                }
            // The kept-aside file is looked for first, then the log's complaint about values; a
            // run with neither counts as read whole. These three counts are only reported, not
            // asserted.
            if (Directory.GetFileSystemEntries(data, "settings.json.corrupt-*").Length > 0) keptAside++;
            else if (log.Contains("have values that cannot be used", StringComparison.Ordinal)) readWithProblems++;
            else readWhole++;
            // The bytes may not be valid text, so they are given in Base64, from which the exact
            // file can be rebuilt.
            if (code != 0 && failures.Count < 10) failures.Add($"mutation {i}: exit {code}: {errors.Trim()} ({Convert.ToBase64String(mutated)})");
        }
        output.WriteLine($"{count} mutations (seed {seed}) in {clock.Elapsed.TotalSeconds:0} s, {processRuns} of them as processes of their own");
        output.WriteLine("exit codes: " + string.Join(", ", exits.Select(kv => $"{kv.Key}: {kv.Value}")));
        output.WriteLine($"read whole: {readWhole}, read with some values at their defaults: {readWithProblems}, kept aside with the defaults used: {keptAside}, logs with more of the secret than an excerpt: {leaks}");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(0, leaks);
    }

    /// <summary>
    /// An excerpt is at most 24 characters between single quotes, an escaped pair counting as one,
    /// with an optional '…' at the end. 'password=hunter2' has 16 and passes; the second test
    /// removes the excerpts and fails the line if the word still stands elsewhere.
    /// </summary>
    static bool InExcerpt(string line)
        => System.Text.RegularExpressions.Regex.Matches(line, "'((?:[^'\\\\]|\\\\.){0,24}…?)'").Any(m => m.Value.Contains("hunter2", StringComparison.Ordinal))
           && !System.Text.RegularExpressions.Regex.Replace(line, "'((?:[^'\\\\]|\\\\.){0,24}…?)'", "").Contains("hunter2", StringComparison.Ordinal);

    static (int Code, string Errors) RunProcess(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dalga.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs, as a full pipe that nobody empties would
        // block it until the timeout.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // A run that hangs is killed with its child processes and reported as -1, which the caller
        // records as a failure like any other code but 0.
        if (!p.WaitForExit(TimeSpan.FromMinutes(1))) { p.Kill(true); return (-1, "did not end within a minute"); }
        return (p.ExitCode, err.Result);
    }
}
