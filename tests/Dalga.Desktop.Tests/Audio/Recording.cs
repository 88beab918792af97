using System.Buffers.Binary;

namespace Dalga.Desktop.Tests.Audio;

/// <summary>A WAV file read back, with the measurements the sound tests make on it (no ears needed).</summary>
internal sealed class Recording
{
    public Recording(int sampleRate, int channels, short[] samples)
    {
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Interleaved, as in the file.</summary>
    public short[] Samples { get; }

    public int Frames => Samples.Length / Channels;
    public double Seconds => Frames / (double)SampleRate;

    /// <summary>Reads a 16-bit PCM WAV file, failing the test on anything else.</summary>
    public static Recording Read(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.True(b.Length >= 44, $"{path} is {b.Length} bytes, too short for a WAV header");
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal(b.Length - 8, (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("fmt ", System.Text.Encoding.ASCII.GetString(b, 12, 4));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20)));
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22));
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24));
        Assert.Equal(rate * channels * 2, (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        int data = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, data);
        var s = new short[data / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        return new Recording(rate, channels, s);
    }

    /// <summary>One channel as floats from -1 to 1.</summary>
    public float[] Channel(int c)
    {
        var x = new float[Frames];
        for (int i = 0; i < x.Length; i++) x[i] = Samples[i * Channels + c] / 32768f;
        return x;
    }

    public float[] Left => Channel(0);

    public int FrameAt(double seconds) => (int)Math.Round(seconds * SampleRate);
}

/// <summary>Measurements on a mono signal.</summary>
internal static class Measure
{
    public static double Rms(ReadOnlySpan<float> x)
    {
        if (x.Length == 0) return 0;
        double sum = 0;
        foreach (var v in x) sum += v * (double)v;
        return Math.Sqrt(sum / x.Length);
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (var v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>The largest jump from one sample to the next.</summary>
    public static float MaxStep(ReadOnlySpan<float> x)
    {
        float m = 0;
        for (int i = 1; i < x.Length; i++) m = MathF.Max(m, MathF.Abs(x[i] - x[i - 1]));
        return m;
    }

    /// <summary>The longest run of samples at full scale (a clipped mix has runs of them).</summary>
    public static int LongestFullScaleRun(short[] interleaved)
    {
        int longest = 0, run = 0;
        foreach (var s in interleaved)
        {
            if (s >= 32766 || s <= -32767) { run++; longest = Math.Max(longest, run); }
            else run = 0;
        }
        return longest;
    }

    /// <summary>
    /// The power spectrum, averaged over half-overlapping Hann windows of <paramref name="size"/> samples (a power of
    /// two): entry k is the power at k * rate / size Hz. A clip shorter than one window is padded with silence.
    /// </summary>
    public static double[] Spectrum(ReadOnlySpan<float> x, int size = 4096)
    {
        var power = new double[size / 2];
        var re = new double[size];
        var im = new double[size];
        int windows = 0;
        for (int start = 0; windows == 0 || start + size <= x.Length; start += size / 2)
        {
            for (int i = 0; i < size; i++)
            {
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size);
                re[i] = start + i < x.Length ? x[start + i] * w : 0;
                im[i] = 0;
            }
            Fft(re, im);
            for (int k = 0; k < size / 2; k++) power[k] += re[k] * re[k] + im[k] * im[k];
            windows++;
        }
        return power;
    }

    /// <summary>The share of a spectrum's power between two frequencies.</summary>
    public static double Share(double[] spectrum, int rate, double fromHz, double toHz)
    {
        double total = 0, band = 0, bin = rate / (2.0 * spectrum.Length);
        for (int k = 1; k < spectrum.Length; k++)
        {
            total += spectrum[k];
            if (k * bin >= fromHz && k * bin < toHz) band += spectrum[k];
        }
        return band / total;
    }

    static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double a = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(a * k), wi = Math.Sin(a * k);
                    double ur = re[i + k], ui = im[i + k];
                    double vr = re[i + k + len / 2] * wr - im[i + k + len / 2] * wi;
                    double vi = re[i + k + len / 2] * wi + im[i + k + len / 2] * wr;
                    re[i + k] = ur + vr; im[i + k] = ui + vi;
                    re[i + k + len / 2] = ur - vr; im[i + k + len / 2] = ui - vi;
                }
        }
    }

    /// <summary>Two low-pass poles at <paramref name="corner"/> Hz.</summary>
    public static float[] LowPass(ReadOnlySpan<float> x, float corner, int rate)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * corner / rate);
        var y = new float[x.Length];
        float s1 = 0, s2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            s1 += a * (x[i] - s1);
            s2 += a * (s1 - s2);
            y[i] = s2;
        }
        return y;
    }

    /// <summary>
    /// The fundamental of a window in Hz by normalised autocorrelation (after a low-pass and a decimation by 4),
    /// or 0 when nothing in <paramref name="minHz"/>..<paramref name="maxHz"/> repeats. The shortest period whose
    /// correlation comes near the best one is taken, so a tone is not read an octave low.
    /// </summary>
    public static double Fundamental(ReadOnlySpan<float> x, int rate, double minHz = 35, double maxHz = 250)
    {
        var low = LowPass(x, 450f, rate);
        const int Down = 4;
        int n = low.Length / Down;
        var d = new float[n];
        for (int i = 0; i < n; i++) d[i] = low[i * Down];
        double r = rate / (double)Down;
        int minLag = (int)Math.Floor(r / maxHz), maxLag = (int)Math.Ceiling(r / minHz);
        if (maxLag * 2 >= n) return 0;
        int span = n - maxLag - 1;
        var c = new double[maxLag + 2];
        double best = 0;
        for (int lag = minLag; lag <= maxLag + 1; lag++)
        {
            double xy = 0, xx = 0, yy = 0;
            for (int i = 0; i < span; i++)
            {
                xy += d[i] * (double)d[i + lag];
                xx += d[i] * (double)d[i];
                yy += d[i + lag] * (double)d[i + lag];
            }
            c[lag] = xx > 0 && yy > 0 ? xy / Math.Sqrt(xx * yy) : 0;
            if (lag <= maxLag) best = Math.Max(best, c[lag]);
        }
        if (best < 0.5) return 0;
        for (int lag = minLag + 1; lag <= maxLag; lag++)
        {
            if (c[lag] < 0.9 * best || c[lag] < c[lag - 1] || c[lag] < c[lag + 1]) continue;
            // A parabola through the peak and its neighbours places it between lags.
            double den = c[lag - 1] - 2 * c[lag] + c[lag + 1];
            double shift = den != 0 ? 0.5 * (c[lag - 1] - c[lag + 1]) / den : 0;
            return r / (lag + shift);
        }
        return 0;
    }

    /// <summary>The first sample at or after <paramref name="from"/> where the signal's magnitude passes <paramref name="threshold"/>; -1 if none.</summary>
    public static int Onset(ReadOnlySpan<float> x, int from, float threshold)
    {
        for (int i = Math.Max(0, from); i < x.Length; i++) if (MathF.Abs(x[i]) >= threshold) return i;
        return -1;
    }

    /// <summary>
    /// Where <paramref name="template"/> (the start of a clip) begins in <paramref name="x"/> between two samples, by
    /// normalised cross-correlation (1 is the clip alone, at any volume): the earliest peak that comes near the best
    /// one, since a clip that repeats its first notes matches as well at each of them.
    /// </summary>
    public static (int At, double Match) Locate(ReadOnlySpan<float> x, ReadOnlySpan<float> template, int from, int to)
    {
        double tt = 0;
        foreach (var v in template) tt += v * (double)v;
        from = Math.Max(0, from);
        to = Math.Min(to, x.Length - template.Length);
        if (to < from) return (-1, 0);
        var c = new double[to - from + 1];
        double best = 0;
        for (int lag = from; lag <= to; lag++)
        {
            double xy = 0, xx = 0;
            for (int i = 0; i < template.Length; i++)
            {
                xy += x[lag + i] * (double)template[i];
                xx += x[lag + i] * (double)x[lag + i];
            }
            c[lag - from] = xx > 0 ? xy / Math.Sqrt(xx * tt) : 0;
            best = Math.Max(best, c[lag - from]);
        }
        for (int i = 0; i < c.Length; i++)
            if (c[i] >= 0.9 * best && (i == 0 || c[i] >= c[i - 1]) && (i == c.Length - 1 || c[i] >= c[i + 1])) return (from + i, c[i]);
        return (-1, 0);
    }

    /// <summary>Pearson's correlation of two series of equal length.</summary>
    public static double Correlation(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        Assert.Equal(a.Count, b.Count);
        double ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < a.Count; i++)
        {
            sab += (a[i] - ma) * (b[i] - mb);
            saa += (a[i] - ma) * (a[i] - ma);
            sbb += (b[i] - mb) * (b[i] - mb);
        }
        return sab / Math.Sqrt(saa * sbb);
    }
}
