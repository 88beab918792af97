namespace Dalga.Desktop.Host;

/// <summary>
/// Holds the window to its frame cap when the frames come faster than it: with vsync asked for and honoured the
/// frames already arrive at the display's rate and nothing waits, but a driver that ignores vsync (software GL,
/// many virtual machines) would draw hundreds of frames a second on every core it can get. It steps in only once
/// the recent frames are clearly shorter than the cap allows, so that it never fights a working vsync over a
/// fraction of a millisecond.
/// </summary>
public sealed class FrameLimiter
{
    const int Window = 16;

    // Frames that end within this share of the cap's interval count as too fast.
    const double TooFast = 0.9;

    readonly double[] _intervals = new double[Window];
    int _count, _next;
    double _lastStart = double.NaN;
    double _deadline = double.NaN;

    /// <summary>Whether the last frames came too fast and are being held back.</summary>
    public bool Engaged { get; private set; }

    /// <summary>
    /// Called at the start of each frame with the clock in seconds and the cap in frames a second (0 for none):
    /// how long to wait before the frame begins.
    /// </summary>
    public double WaitBeforeFrame(double now, double rate)
    {
        if (!double.IsNaN(_lastStart))
        {
            _intervals[_next] = now - _lastStart;
            _next = (_next + 1) % Window;
            if (_count < Window) _count++;
        }
        _lastStart = now;
        if (rate <= 0 || _count < Window / 2)
        {
            Engaged = false;
            _deadline = double.NaN;
            return 0;
        }
        double interval = 1.0 / rate;
        if (!Engaged)
        {
            // The shortest half of the recent frames: one slow frame does not hide a driver that ignores vsync.
            if (LowerHalfMean() >= interval * TooFast) return 0;
            Engaged = true;
            _deadline = now;
        }
        else if (MeanWork() >= interval * 1.25)
        {
            // The frames themselves have grown longer than the cap: it no longer holds anything back.
            Engaged = false;
            _deadline = double.NaN;
            return 0;
        }
        // Deadlines a whole interval apart keep the rate even; a frame that ran late starts the count afresh
        // instead of being followed by a burst of short ones.
        _deadline = Math.Max(_deadline + interval, now);
        double wait = _deadline - now;
        _lastStart = _deadline;
        return wait;
    }

    double LowerHalfMean()
    {
        Span<double> sorted = stackalloc double[Window];
        for (int i = 0; i < _count; i++) sorted[i] = _intervals[i];
        var part = sorted[.._count];
        part.Sort();
        int half = Math.Max(1, _count / 2);
        double sum = 0;
        for (int i = 0; i < half; i++) sum += part[i];
        return sum / half;
    }

    // While engaged the waits are left out of the recorded intervals (a frame is counted from the end of its wait),
    // so they hold the frames' own work.
    double MeanWork()
    {
        double sum = 0;
        for (int i = 0; i < _count; i++) sum += _intervals[i];
        return sum / _count;
    }
}
