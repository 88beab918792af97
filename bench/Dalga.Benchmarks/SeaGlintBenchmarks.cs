using BenchmarkDotNet.Attributes;
using Dalga.Desktop.Rendering;

namespace Dalga.Benchmarks;

/// <summary>
/// Sorting the sea into the triangles that may glitter and the calm rest runs on the thread that records the
/// frame, every frame: it must stay a small share of a frame (tens of microseconds) and allocate nothing.
/// Each layout of the sea the renderer draws, seen from a deck with the sun ahead.
/// </summary>
[MemoryDiagnoser]
public class SeaGlintBenchmarks
{
    SeaGlint.Sorter _sorter = null!;
    readonly float[] _phases = new float[Waves.Components.Length];
    readonly Vector3 _camera = new(-50f, 7f, 270f);
    readonly Vector3 _sun = Vector3.Normalize(new Vector3(0.3f, 0.6f, 1f));
    Matrix4x4 _transform;
    float _reach;

    [Params(0, 1, 2, -1)]
    public int Sector { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _sorter = new SeaGlint.Sorter(Sector >= 0 ? WaterGrid.Build(WaterGrid.SectorHalfAngles[Sector]) : WaterGrid.Build());
        _transform = Matrix4x4.CreateTranslation(_camera.X, 0, _camera.Z);
        ShaderSources.WavePhases(12.5, _phases);
        _reach = SeaGlint.Reach(1.2f);
    }

    [Benchmark]
    public int Split()
    {
        _sorter.Sort(_transform, _camera, _sun, _phases, _reach);
        return _sorter.Glint.Length;
    }
}
