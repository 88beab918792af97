/*
 * Damages a valid preference file in many reproducible ways and checks that the store recovers
 * from its backup. Mutations yields the damaged copies for one kind of damage, and the test passes
 * them one by one to OpenOne. That method writes the copy and a sound backup to a folder of its
 * own, opens a store on them and returns null or a description of what went wrong. The file and
 * the backup hold different values for Level, 7 and 6, which shows where the store got its data.
 */
using System.Text;
using Dalga.Engine.Persistence;

namespace Dalga.Engine.Tests.Persistence;

/// <summary>
/// Mutations of a real store file, each opened through the store's own open path: whatever the damage,
/// the game starts, keeps the damaged bytes aside, says so in one line and goes on from the backup.
/// </summary>
public sealed class DamagedStoreFuzzTests
{
    /// <summary>
    /// A fixed clock for the stores, so that the result does not depend on when the tests run.
    /// </summary>
    static readonly DateTime _now = new(2026, 12, 24, 9, 30, 0);

    /// <summary>
    /// The text value has letters that take more than one byte in UTF-8, so flips and cuts can also
    /// fall inside a character.
    /// </summary>
    static byte[] RealStore() => Encoding.UTF8.GetBytes(PreferenceFile.ToText(41,
    [
        new("Level", PrefValue.Of(7)),
        new("Hiz", PrefValue.Of(25f)),
        new("Kilit", PrefValue.Of("42")),
        new("Oyuncu", PrefValue.Of("Işıl Çağ")),
    ]));

    /// <summary>
    /// One generation older than the main file, with Level 6 in place of 7. OpenOne expects exactly
    /// that 6 after a recovery, so change them together.
    /// </summary>
    static string Backup() => PreferenceFile.ToText(40, [new("Level", PrefValue.Of(6)), new("ToplamPara", PrefValue.Of(900))]);

    /// <summary>Each kind of damage, seeded: the same mutations on every run.</summary>
    public static TheoryData<string> Kinds => new() { "bit flips", "byte replacements", "truncations", "wrong types" };

    static IEnumerable<(string Name, byte[] Bytes)> Mutations(string kind)
    {
        var good = RealStore();
        // The draws below come from this one sequence. Adding, removing or reordering a call to
        // Next changes the mutations that follow it.
        var random = new System.Random(20261224);
        switch (kind)
        {
            case "bit flips":
                for (int n = 0; n < 400; n++)
                {
                    var b = (byte[])good.Clone();
                    int at = random.Next(b.Length), bit = random.Next(8);
                    // Flipping a bit with XOR always changes the byte, so no copy here equals the
                    // good file.
                    b[at] ^= (byte)(1 << bit);
                    yield return ($"bit {bit} of byte {at}", b);
                }
                break;
            case "byte replacements":
                // Bytes that are not UTF-8 on their own are the ones that used to get through the parser.
                byte[] nasty = [0xFF, 0xC0, 0x80, 0xED, 0xF5, 0x00, (byte)'"', (byte)'\\', (byte)'{', (byte)'9'];
                for (int n = 0; n < 300; n++)
                {
                    var b = (byte[])good.Clone();
                    int at = random.Next(b.Length);
                    // Even rounds take a byte from the list, odd rounds any value at all. The draw
                    // can hit the byte already there and leave the file unharmed, which OpenOne
                    // handles as a sound file.
                    b[at] = n % 2 == 0 ? nasty[random.Next(nasty.Length)] : (byte)random.Next(256);
                    yield return ($"byte {at} = 0x{b[at]:X2}", b);
                }
                break;
            case "truncations":
                // Starts with an empty file and stops one byte short of the whole, so the
                // undamaged file is not among them.
                for (int length = 0; length < good.Length; length++) yield return ($"first {length} bytes", good[..length]);
                break;
            default:
                string text = Encoding.UTF8.GetString(good);
                (string From, string To)[] swaps =
                [
                    ("\"version\": 1", "\"version\": \"1\""),
                    ("\"version\": 1", "\"version\": null"),
                    ("\"version\": 1", "\"version\": 1.5"),
                    ("\"version\": 1", "\"version\": [1]"),
                    ("\"format\": \"dalga-prefs\"", "\"format\": 7"),
                    ("\"generation\": 41", "\"generation\": \"41\""),
                    ("\"sha256\": \"", "\"sha256\": 5, \"x\": \""),
                    ("\"content\": {", "\"content\": [{"),
                ];
                foreach (var (from, to) in swaps)
                {
                    // If the file's layout changed, Replace would find nothing and hand back the
                    // good text unnoticed. This check makes that a failure.
                    Assert.Contains(from, text);
                    yield return ($"{from} -> {to}", Encoding.UTF8.GetBytes(text.Replace(from, to)));
                }
                // Text that is not UTF-8 inside the format name, the checksum and a key.
                foreach (var marker in new[] { "dalga-prefs", "\"sha256\": \"", "Kilit" })
                {
                    var b = (byte[])good.Clone();
                    // Index of the marker's last character, counted in chars. The next line turns
                    // it into a byte offset, because a letter such as ş before it takes two bytes
                    // and would shift the position.
                    int at = text.IndexOf(marker, StringComparison.Ordinal) + marker.Length - 1;
                    b[Encoding.UTF8.GetByteCount(text[..at])] = 0xFF;
                    yield return ($"0xFF at the end of {marker}", b);
                }
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_mutation_opens_without_an_exception_and_loses_nothing(string kind)
    {
        // Problems are collected and not asserted on the spot, so one run shows up to ten failing
        // mutations by name.
        var failures = new List<string>();
        int damaged = 0;
        foreach (var (name, bytes) in Mutations(kind))
        {
            string? problem = OpenOne(bytes, ref damaged);
            if (problem is not null) failures.Add($"{name}: {problem}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)));
        Assert.True(damaged > 0, "no mutation was damaging; the fuzz test tests nothing");
    }

    /// <summary>Null when the store behaved, else what went wrong.</summary>
    static string? OpenOne(byte[] bytes, ref int damaged)
    {
        // A new folder for each mutation, so the files counted as kept aside can only come from
        // this one.
        string folder = Path.Combine(Path.GetTempPath(), "dalga-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, PreferenceStore.DefaultFileName);
            File.WriteAllBytes(file, bytes);
            File.WriteAllText(file + ".bak", Backup());
            // The parser itself decides which outcome to expect, since some mutations leave a file
            // that is still valid.
            bool sound = PreferenceFile.TryParse(bytes, out var parsed, out _, out _);

            using var log = new EngineLog { ToConsole = false };
            // Capturing has to begin before the store opens, as the line about the damage is
            // written while it does.
            log.Capture();
            int level;
            try
            {
                // The store is disposed at the end of this try block, before the log and the
                // folder are examined. An exception from Dispose is therefore caught and reported
                // too.
                using var store = new PreferenceStore(file, log, Environment.CurrentManagedThreadId, () => _now);
                level = store.GetInt("Level");
            }
            catch (Exception e)
            {
                return $"{e.GetType().Name}: {e.Message}";
            }

            if (sound)
            {
                // A mutation the format cannot tell from the original (hex digits in another case): still the file's own values.
                if (log.Lines.Count != 0) return "a sound file was reported: " + log.Lines[0];
                return level == parsed["Level"].Int ? null : $"Level {level} from a sound file";
            }
            // Counted only past the sound case, so the caller can tell that the run has tested
            // real damage.
            damaged++;
            // Exactly one line: none would hide the damage from the player, and more would repeat
            // it.
            if (log.Lines.Count != 1) return $"{log.Lines.Count} log lines";
            if (!log.Lines[0].Contains("continues from the backup copy", StringComparison.Ordinal)) return "backup not used: " + log.Lines[0];
            if (level != 6) return $"Level {level}, not the backup's 6";
            var aside = Directory.GetFiles(folder, "prefs.json.corrupt-*");
            if (aside.Length != 1) return $"{aside.Length} files kept aside";
            // Comparing the bytes shows that the file was set aside as it was and not rewritten
            // from what could be parsed.
            if (!File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bytes)) return "the file kept aside is not the damaged file byte for byte";
            return null;
        }
        finally
        {
            // Runs on the early returns too. A folder that cannot be removed because of an I/O
            // error is left behind and does not fail the test.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
