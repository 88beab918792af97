using Dalga.Desktop.Audio;
using Xunit.Abstractions;

namespace Dalga.Desktop.Tests.Audio;

/// <summary>The generated clips sound like what they are, as far as measurements tell.</summary>
public class ClipCharacterTests
{
    readonly ITestOutputHelper _out;

    public ClipCharacterTests(ITestOutputHelper output) { _out = output; }

    static float[] Clip(string name) => ClipSynth.Generate(name)!.Samples.Select(v => v / 32768f).ToArray();

    // The share of the power that lies below a frequency.
    static double ShareBelow(float[] x, float hz) => Measure.Share(Measure.Spectrum(x), ClipSynth.SampleRate, 0, hz);

    // The power at one frequency, as a share of the whole (one bin of a transform over the whole clip).
    static double ShareAt(float[] x, double hz)
    {
        double re = 0, im = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double a = 2 * Math.PI * hz * i / ClipSynth.SampleRate;
            re += x[i] * Math.Cos(a);
            im += x[i] * Math.Sin(a);
        }
        double power = (re * re + im * im) * 2 / ((double)x.Length * x.Length) / 2;
        return power / Math.Pow(Measure.Rms(x), 2);
    }

    [Fact]
    public void The_engine_is_a_rough_buzz_of_harmonics_on_its_firing_rate_not_a_pure_tone()
    {
        var x = Clip("engine");
        double f0 = Measure.Fundamental(x.AsSpan(0, 8820), ClipSynth.SampleRate);
        double fundamental = ShareAt(x, ClipSynth.EngineFundamental);
        double harmonics = Enumerable.Range(2, 7).Sum(h => ShareAt(x, h * ClipSynth.EngineFundamental));
        int perFiring = (int)(ClipSynth.SampleRate / ClipSynth.EngineFundamental);
        var peaks = Enumerable.Range(0, x.Length / perFiring).Select(c => (double)Measure.Peak(x.AsSpan(c * perFiring, perFiring))).ToArray();
        double variation = Math.Sqrt(peaks.Average(p => (p - peaks.Average()) * (p - peaks.Average()))) / peaks.Average();
        _out.WriteLine($"f0 {f0:0.0} Hz, fundamental {fundamental:P0}, harmonics 2-8 {harmonics:P0}, firing-to-firing variation {variation:P0}, above 1 kHz {1 - ShareBelow(x, 1000):P1}");
        Assert.InRange(f0, ClipSynth.EngineFundamental * 0.98, ClipSynth.EngineFundamental * 1.02);
        Assert.InRange(fundamental, 0.1, 0.6);          // a pure tone would hold all of it
        Assert.True(harmonics > 0.15, $"harmonics {harmonics:P0}");
        Assert.InRange(variation, 0.05, 0.3);           // rough, but still one engine
        Assert.InRange(1 - ShareBelow(x, 1000), 0.01, 0.4);   // a mechanical edge over the hum
    }

    [Fact]
    public void The_water_is_band_limited_noise_with_slow_swells()
    {
        var x = Clip("water");
        double tone = Measure.Fundamental(x.AsSpan(0, 8820), ClipSynth.SampleRate);
        double low = ShareBelow(x, 80), high = 1 - ShareBelow(x, 5000);
        var quarter = ClipSynth.SampleRate / 4;
        var level = Enumerable.Range(0, x.Length / quarter).Select(i => Measure.Rms(x.AsSpan(i * quarter, quarter))).ToArray();
        // Swells: the level's rises and falls, counted with some slack for the noise in it.
        int turns = 0;
        for (int i = 1, dir = 0; i < level.Length; i++)
        {
            int d = level[i] > level[i - 1] * 1.05 ? 1 : level[i] < level[i - 1] * 0.95 ? -1 : 0;
            if (d != 0 && d != dir) { if (dir != 0) turns++; dir = d; }
        }
        _out.WriteLine($"pitch {tone:0.0}, below 80 Hz {low:P0}, above 5 kHz {high:P0}, level {level.Min():0.000}..{level.Max():0.000}, {turns} turns in {x.Length / (double)ClipSynth.SampleRate:0.0} s");
        Assert.Equal(0, tone);                          // noise, no pitch
        Assert.True(low < 0.15 && high < 0.15, "the rush is not held to its band");
        Assert.True(level.Max() > 1.5 * level.Min(), "no swell");
        Assert.InRange(turns, 1, 6);                    // a swell lasts about a second or more
    }

    [Fact]
    public void The_click_is_short_and_soft()
    {
        var x = Clip("click");
        float peak = Measure.Peak(x);
        double heard = x.Count(v => MathF.Abs(v) > peak * 0.01f) / (double)ClipSynth.SampleRate;
        _out.WriteLine($"peak {20 * Math.Log10(peak):0.0} dBFS, above -40 dB of it for {heard * 1000:0.0} ms, above 4 kHz {1 - ShareBelow(x, 4000):P0}");
        Assert.InRange(heard, 0.005, 0.03);
        Assert.InRange(20 * Math.Log10(peak), -12, -6);
        Assert.True(1 - ShareBelow(x, 4000) < 0.1, "the click is sharp, not soft");
        Assert.True(Math.Abs(x[0]) < 0.01f && Math.Abs(x[^1]) < 0.01f, "the click starts or ends with a step");
    }
}
