using BenchmarkDotNet.Attributes;
using Dalga.Desktop.Rendering;
using Dalga.Engine.Rendering;
using Dalga.Game.Art;

namespace Dalga.Benchmarks;

/// <summary>
/// The art a start needs, made against read back from the art cache: the icon set (painted in parallel or
/// read) and every generated mesh (generated one after another or read as one entry).
/// </summary>
[MemoryDiagnoser]
public class StartupArtBenchmarks
{
    string _folder = "";
    ArtCache _cache = null!;
    byte[] _meshes = Array.Empty<byte>();
    (string Name, Func<Mesh> Make)[] _generators = Array.Empty<(string, Func<Mesh>)>();

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "dalga-bench-art-" + Environment.ProcessId);
        var log = new EngineLog { ToConsole = false };
        _cache = new ArtCache(Path.Combine(_folder, "warm"), log);
        UiAtlas.Icons(_cache);
        var library = new MeshLibrary();
        GameArt.RegisterAll(library);
        var all = GameArt.MeshNames.Select(n => library.Get(n)!).ToList();
        _meshes = MeshCache.Serialize(all);
        // The generators themselves, so each run really builds (the library keeps what it built once).
        _generators = GameArt.MeshNames.Select(n => (n, GameArt.Generator(n)!)).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Benchmark]
    public int IconsPainted() => UiAtlas.Icons(null).Icons.Length;

    [Benchmark]
    public int IconsFromCache() => UiAtlas.Icons(_cache).Icons.Length;

    [Benchmark]
    public int MeshesDecoded() => MeshCache.Deserialize(_meshes).Count;

    [Benchmark]
    public int MeshesGenerated()
    {
        int n = 0;
        foreach (var (_, make) in _generators) n += make().Vertices.Length;
        return n;
    }
}
