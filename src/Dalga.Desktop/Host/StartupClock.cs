using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Dalga.Desktop.Host;

/// <summary>
/// The start's phases on one stopwatch, written as one log line when the first frame has been shown, and the
/// marker the startup benchmark waits for when it started this process.
/// </summary>
public static class StartupClock
{
    /// <summary>Set by <c>--benchmark startup</c> on the copies of the game it starts ("scene").</summary>
    public const string ProbeVariable = "DALGA_STARTUP_PROBE";

    /// <summary>The line a probed copy prints on standard output when its first frame is on screen.</summary>
    public const string FirstFrameMarker = "dalga-first-frame";

    static readonly Stopwatch _clock = Stopwatch.StartNew();
    // The runtime's own start, before Main, counts too.
    static readonly double _beforeMain = SinceProcessStart();
    static readonly List<(string Phase, double Ms)> _phases = new();
    static readonly List<(string Phase, double Ms)> _alongside = new();
    static readonly object _gate = new();
    static double _last;
    static bool _reported;

    public static string? ProbeMode => Environment.GetEnvironmentVariable(ProbeVariable);

    /// <summary>Milliseconds since this class was first touched (the start of Main).</summary>
    public static double ElapsedMs => _beforeMain + _clock.Elapsed.TotalMilliseconds;

    static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    /// <summary>Closes the phase that ran since the previous mark.</summary>
    public static void Mark(string phase)
    {
        lock (_gate)
        {
            if (_reported) return;
            double now = ElapsedMs;
            _phases.Add((phase, now - _last));
            _last = now;
        }
    }

    /// <summary>
    /// A phase that ran on another thread beside the main thread's (the engine and the first scene are made while
    /// the window opens), from <paramref name="startedMs"/> (an <see cref="ElapsedMs"/> reading) until now.
    /// </summary>
    public static void Alongside(string phase, double startedMs)
    {
        lock (_gate)
        {
            if (_reported) return;
            _alongside.Add((phase, ElapsedMs - startedMs));
        }
    }

    /// <summary>Called after each presented frame; the first one ends the start.</summary>
    public static void FramePresented(EngineLog log)
    {
        lock (_gate)
        {
            if (_reported) return;
            double now = ElapsedMs;
            _phases.Add(("first frame", now - _last));
            _reported = true;
            var sb = new StringBuilder("Started in ");
            sb.Append(FormatMs(now)).Append(" ms (");
            for (int i = 0; i < _phases.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append(_phases[i].Phase).Append(' ').Append(FormatMs(_phases[i].Ms));
            }
            for (int i = 0; i < _alongside.Count; i++)
            {
                sb.Append(i == 0 ? "; alongside: " : ", ");
                sb.Append(_alongside[i].Phase).Append(' ').Append(FormatMs(_alongside[i].Ms));
            }
            sb.Append(").");
            log.Write(sb.ToString());
        }
        if (ProbeMode is not null) ReportProbe();
    }

    /// <summary>Prints the marker with this process's peak resident memory so far.</summary>
    public static void ReportProbe()
    {
        Console.Out.WriteLine($"{FirstFrameMarker} peak-kb={PeakResidentKb().ToString(CultureInfo.InvariantCulture)}");
        Console.Out.Flush();
    }

    /// <summary>The high-water mark of resident memory (VmHWM on Linux), or the current peak working set elsewhere.</summary>
    public static long PeakResidentKb()
    {
        try
        {
            if (OperatingSystem.IsLinux())
                foreach (var line in File.ReadLines("/proc/self/status"))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / 1024;
    }

    static string FormatMs(double ms) => ms.ToString("0", CultureInfo.InvariantCulture);
}
