// Writes the preference store in a loop until killed; the store tests kill it at random moments.
//
//   Dalga.StoreHarness <store file> [--padding N] [--frames N]
//
// Every loop is one "frame": it raises "Counter" by one and writes "Text" and "Half" derived from it,
// then ends the frame, so each frame is one new generation of the store. Whenever the store reports a
// newer durable generation, the harness prints "durable <counter>" with the counter value that
// generation holds. A reader that reopens the store after a kill must find at least that counter, and
// the three keys must agree with each other (no snapshot is ever half written).
// "--padding N" adds N larger entries so each write takes longer and a kill is likelier to land in it.
using System.Globalization;
using Dalga.Engine.Core;
using Dalga.Engine.Persistence;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Dalga.StoreHarness <store file> [--padding N] [--frames N]");
    return 2;
}
string file = args[0];
int padding = 0;
long frames = long.MaxValue;
for (int i = 1; i < args.Length; i++)
{
    if (args[i] == "--padding" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int p) && p >= 0) padding = p;
    else if (args[i] == "--frames" && i + 1 < args.Length && long.TryParse(args[++i], CultureInfo.InvariantCulture, out long f) && f >= 0) frames = f;
    else
    {
        Console.Error.WriteLine($"unknown or incomplete argument '{args[i]}'");
        return 2;
    }
}

using var log = new EngineLog { ToConsole = false };
log.LineWritten += line => Console.Error.WriteLine(line);
using var store = new PreferenceStore(file, log, Environment.CurrentManagedThreadId);

int counter0 = store.GetInt(HarnessKeys.Counter);
if (!HarnessKeys.IsConsistent(store, counter0))
{
    Console.WriteLine($"inconsistent {counter0}");
    return 3;
}
long generation0 = store.Generation;
// Nothing has changed yet, so whatever the file holds is the durable state.
Console.WriteLine($"start {counter0}");

string pad = new('ş', 500);
for (int k = 0; k < padding; k++) store.SetString("Pad" + k.ToString("D3", CultureInfo.InvariantCulture), pad);

long lastReported = store.DurableGeneration;
for (long frame = 1; frame <= frames; frame++)
{
    int counter = counter0 + (int)frame;
    HarnessKeys.Write(store, counter);
    store.EndFrame();
    if (store.Generation != generation0 + frame)
    {
        Console.WriteLine($"generation {store.Generation} after frame {frame} from {generation0}");
        return 4;
    }
    long durable = store.DurableGeneration;
    if (durable != lastReported)
    {
        lastReported = durable;
        Console.WriteLine($"durable {counter0 + (durable - generation0)}");
    }
    Thread.Sleep(1);
}
store.Flush();
Console.WriteLine($"durable {counter0 + (store.DurableGeneration - generation0)}");
return 0;

static class HarnessKeys
{
    public const string Counter = "Counter";
    public const string Text = "Text";
    public const string Half = "Half";

    public static string TextFor(int counter) => $"sayı \"{counter}\"\nİğüşöç ı\\ {counter}";

    public static void Write(PreferenceStore store, int counter)
    {
        store.SetInt(Counter, counter);
        store.SetString(Text, TextFor(counter));
        store.SetFloat(Half, counter * 0.5f + 0.1f);
    }

    public static bool IsConsistent(PreferenceStore store, int counter) =>
        counter == 0
            ? !store.HasKey(Text)
            : store.GetString(Text) == TextFor(counter) && store.GetFloat(Half) == counter * 0.5f + 0.1f;
}
