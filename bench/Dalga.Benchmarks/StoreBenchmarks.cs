using BenchmarkDotNet.Attributes;
using Dalga.Engine.Persistence;

namespace Dalga.Benchmarks;

/// <summary>
/// The store's cost per call on the main thread. The game reads and rewrites it many times a frame
/// (the level page reads "Level" twenty times, the timer rewrites "Scor" every frame), so reads must
/// cost about a dictionary lookup and allocate nothing, and so must a write of an unchanged value.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    readonly Dictionary<string, int> _plain = new(StringComparer.Ordinal);
    string _folder = "";
    EngineLog _log = null!;
    PreferenceStore _store = null!;
    int _score;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "dalga-bench-" + Guid.NewGuid().ToString("N"));
        _log = new EngineLog { ToConsole = false };
        _store = new PreferenceStore(Path.Combine(_folder, PreferenceStore.DefaultFileName), _log, Environment.CurrentManagedThreadId);
        // Roughly a played-through installation: the game's keys plus a few of the packages'.
        string[] ints = ["Level", "LevelButton", "FreeGames", "Scor", "Para", "ToplamPara", "HangiSayfa", "Muzuk", "Ship"];
        for (int i = 0; i < ints.Length; i++)
        {
            _store.SetInt(ints[i], i * 100);
            _plain[ints[i]] = i * 100;
        }
        _store.SetString("Kilit", "423");
        _store.SetFloat("Hiz", 33f);
        _store.SetFloat("Donus", 2.3f);
        for (int i = 0; i < 8; i++) _store.SetString("Package" + i, "value " + i);
        _store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        _log.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public int DictionaryLookup() => _plain.TryGetValue("ToplamPara", out int v) ? v : 0;

    [Benchmark]
    public int StoreGetInt() => _store.GetInt("ToplamPara");

    [Benchmark]
    public string StoreGetString() => _store.GetString("Kilit");

    [Benchmark]
    public void StoreSetIntUnchanged() => _store.SetInt("Level", 0);

    [Benchmark]
    public void StoreSetUnchangedAndEndFrame()
    {
        _store.SetInt("Scor", 300);
        _store.EndFrame();
    }

    /// <summary>A changed value every call: the snapshot hand-over; the writer thread coalesces behind it.</summary>
    [Benchmark]
    public void StoreSetChangedAndEndFrame()
    {
        _store.SetInt("Scor", ++_score);
        _store.EndFrame();
    }
}
