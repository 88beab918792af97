using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Dalga.Desktop.Host;

/// <summary>
/// One run's start: its phases on one stopwatch, written as one log line when the first frame has been shown, and
/// the marker the startup benchmark waits for when it started this process. The program makes one as its first
/// act and hands it to the run; a run made in a test gets one of its own.
/// </summary>
public sealed class StartupClock
{
    /// <summary>Set by <c>--benchmark startup</c> on the copies of the game it starts ("scene").</summary>
    public const string ProbeVariable = "DALGA_STARTUP_PROBE";

    /// <summary>The line a probed copy prints on standard output when its first frame is on screen.</summary>
    public const string FirstFrameMarker = "dalga-first-frame";

    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly double _beforeMain;
    readonly List<(string Phase, double Ms)> _phases = new();
    readonly List<(string Phase, double Ms)> _alongside = new();
    readonly object _gate = new();
    double _last;
    bool _reported;

    /// <param name="fromProcessStart">Count the runtime's own start, before Main, too (the program's clock does).</param>
    public StartupClock(bool fromProcessStart = false) => _beforeMain = fromProcessStart ? SinceProcessStart() : 0;

    public static string? ProbeMode => Environment.GetEnvironmentVariable(ProbeVariable);

    /// <summary>Milliseconds since the clock was made (with the runtime's start before it, for the program's clock).</summary>
    public double ElapsedMs => _beforeMain + _clock.Elapsed.TotalMilliseconds;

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
    public void Mark(string phase)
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
    public void Alongside(string phase, double startedMs)
    {
        lock (_gate)
        {
            if (_reported) return;
            _alongside.Add((phase, ElapsedMs - startedMs));
        }
    }

    /// <summary>Called after each presented frame; the first one ends the start.</summary>
    public void FramePresented(EngineLog log)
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
