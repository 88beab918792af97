using Dalga.Desktop.Host;

namespace Dalga.Desktop.Tests.Host;

public class FrameLimiterTests
{
    // Frames that take `workMs` each (a working vsync shows as frames of the display's own length), run for two
    // seconds of the limiter's clock: the mean interval over the second half.
    static (double IntervalMs, bool Engaged) Run(double workMs, double rate)
    {
        var limiter = new FrameLimiter();
        double now = 0;
        var starts = new List<double>();
        while (now < 2.0)
        {
            now += limiter.WaitBeforeFrame(now, rate);
            starts.Add(now);
            now += workMs / 1000;
        }
        int half = starts.Count / 2;
        return ((starts[^1] - starts[half]) / (starts.Count - 1 - half) * 1000, limiter.Engaged);
    }

    [Theory]
    // work ms, cap fps, expected interval ms, held back
    [InlineData(4.0, 60, 16.67, true)]      // vsync ignored: held to the display's rate
    [InlineData(1.0, 120, 8.33, true)]
    [InlineData(4.0, 30, 33.33, true)]
    [InlineData(16.67, 60, 16.67, false)]   // vsync working: nothing waits
    [InlineData(25.0, 60, 25.0, false)]     // slower than the cap: nothing waits
    [InlineData(4.0, 0, 4.0, false)]        // no cap
    public void Frames_faster_than_the_cap_are_held_to_it_and_others_are_left_alone(double workMs, double rate, double expectedMs, bool engaged)
    {
        var (interval, held) = Run(workMs, rate);
        Assert.InRange(interval, expectedMs * 0.98, expectedMs * 1.02);
        Assert.Equal(engaged, held);
    }

    [Fact]
    public void A_cap_lets_go_when_the_frames_grow_longer_than_it()
    {
        var limiter = new FrameLimiter();
        double now = 0;
        for (int i = 0; i < 60; i++) { now += limiter.WaitBeforeFrame(now, 60); now += 0.004; }
        Assert.True(limiter.Engaged);
        double waited = 0;
        for (int i = 0; i < 60; i++) { double w = limiter.WaitBeforeFrame(now, 60); waited += i >= 30 ? w : 0; now += w + 0.030; }
        Assert.False(limiter.Engaged);
        Assert.Equal(0, waited);
    }
}
