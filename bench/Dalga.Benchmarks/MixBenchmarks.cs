using BenchmarkDotNet.Attributes;
using Dalga.Desktop.Audio;

namespace Dalga.Benchmarks;

/// <summary>
/// What the mix costs a frame: one frame of sound (735 sample frames, 1/60 s) rendered with the sources of a
/// mission under way (engine, water, the radio on, a pickup jingle) against the same frame with nothing sounding,
/// which is the mixer's own floor (clearing the buffer and the limiter).
/// </summary>
[MemoryDiagnoser]
public class MixBenchmarks
{
    readonly short[] _frame = new short[735 * MixBus.Channels];
    MixBus _busy = null!, _quiet = null!;

    [GlobalSetup]
    public void Setup()
    {
        _quiet = new MixBus();
        _busy = new MixBus();
        foreach (var (name, loop, volume, rate) in new[] { ("engine", true, 0.5f, 2.0f), ("water", true, 0.4f, 1.1f), ("radio", true, 0.6f, 1f), ("pickup", true, 0.8f, 1f) })
            _busy.Start(ClipSynth.Generate(name)!, loop, volume, volume, rate);
    }

    [Benchmark(Baseline = true)]
    public void Silent() => _quiet.Render(_frame);

    [Benchmark]
    public void MissionUnderWay() => _busy.Render(_frame);
}
