using BenchmarkDotNet.Attributes;
using Dalga.Desktop.Rendering;
using Dalga.Engine.Content;

namespace Dalga.Benchmarks;

/// <summary>
/// The still scenery of the mission scene "Game" made ready for its first frame, with nothing sent to a GPU:
/// merged from the meshes, or read back from the scenery cache a first start wrote. Each run gets a fresh
/// renderer and waits for every area, also those the first frame leaves to the workers after it.
/// </summary>
[MemoryDiagnoser]
public class SceneryMergeBenchmarks
{
    GameEngine _engine = null!;
    string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameSceneBenchmarks.LevelEightEngine();
        if (!_engine.LoadSceneNow("Game")) throw new InvalidOperationException("The scene \"Game\" does not load.");
        _engine.RunFrame(1f / 60f);
        _folder = Path.Combine(Path.GetTempPath(), "dalga-bench-scenery-" + Environment.ProcessId);
        // The first start, which writes every area of the first frame.
        var cache = new SceneryCache(_folder, _engine.Log);
        FirstFrame(cache);
        cache.Writes.Wait();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    int FirstFrame(SceneryCache? cache)
    {
        var log = new RenderLog(_engine.Log);
        var records = new RendererRecords();
        using var scenery = new StaticScenery(log, records, shader: null, upload: _ => null, cache);
        var walk = new SceneWalk(log, records, new FrameView(), new Atmosphere(), scenery, new ObjectDraws(log, null, _ => null), new WakeTracker());
        if (!walk.Run(_engine, 1280, 720, advanceEffects: false)) throw new InvalidOperationException("The scene has no camera.");
        scenery.Settle();
        return scenery.Rebuilds;
    }

    [Benchmark]
    public int Merged() => FirstFrame(null);

    [Benchmark]
    public int ReadFromCache() => FirstFrame(new SceneryCache(_folder, _engine.Log));
}
