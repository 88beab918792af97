/*
 * Checks the benchmark's arithmetic against a fake window, with no real drawing or timing. Each
 * fake frame adds a fixed cost to the window's clock and allocation count and records which passes
 * it drew. The measurement reads both through the lambdas handed to it, so the expected results
 * are exact numbers. The tests also cover a scene that cannot run, an empty frame that draws too
 * much, and the wording of the passes.
 */
using Dalga.Desktop.Rendering;

namespace Dalga.Desktop.Tests.Rendering;

public class RenderMeasurementTests
{
    static readonly RenderMeasurement.Plan _small = new(WarmupFrames: 3, Blocks: 4, FramesPerBlock: 5);

    // A window whose frames cost what they are told to, on a clock and an allocation count of the test's own.
    sealed class FakeWindow : IBenchmarkWindow
    {
        /// <summary>
        /// Only drawing moves this clock, so the time between two readings is exactly the cost of
        /// the frames drawn between them.
        /// </summary>
        public double Now;
        public long Allocated;
        public FramePasses EmptyPasses = FramePasses.Clear;
        /// <summary>
        /// Shared by the scenes and overwritten by each scene frame, so a scene's counts must be
        /// read before the next scene draws.
        /// </summary>
        public int LastDrawCalls, LastTriangles;

        public void DrawEmptyFrame()
        {
            Now += 1;
            Allocated += 7;
            LastFramePasses = EmptyPasses;
        }

        public bool DrawSmoothingFrame()
        {
            Now += 1.5;
            Allocated += 11;
            LastFramePasses = FramePasses.Smoothing;
            return true;
        }

        public FramePasses LastFramePasses { get; private set; }

        /// <summary>
        /// Gives a factory, as the measurement takes them: it returns either a run or, with a null
        /// run, the reason it is skipped.
        /// </summary>
        public Func<(BenchmarkRun?, string?)> Scene(string name, double ms, int drawCalls, int triangles, long bytes)
            => () => (new BenchmarkRun(name, () =>
            {
                Now += ms;
                Allocated += bytes;
                LastDrawCalls = drawCalls;
                LastTriangles = triangles;
                LastFramePasses = FramePasses.View | FramePasses.Smoothing | FramePasses.Interface;
            }, () => (LastDrawCalls, LastTriangles)), null);
    }

    [Fact]
    public void Each_scene_is_reported_from_its_own_frames_only()
    {
        var w = new FakeWindow();
        var scenes = new[]
        {
            w.Scene("busy", ms: 4, drawCalls: 90, triangles: 10_000, bytes: 0),
            w.Scene("quiet", ms: 2, drawCalls: 30, triangles: 6_000, bytes: 24),
            () => ((BenchmarkRun?)null, (string?)"missing: the scene does not load"),
        };
        // A processor-time reading that allocates, as the real one does, must not count against a scene.
        var f = RenderMeasurement.Measure(w, scenes, _small, () => w.Allocated, () => w.Now, cpuMs: () => { w.Allocated += 1000; return w.Now; });

        Assert.Equal(1, f.EmptyMs);
        // A smoothing frame takes 1.5 ms and an empty one 1 ms, so smoothing itself costs the 0.5
        // ms between them.
        Assert.Equal(0.5, f.SmoothingMs);
        Assert.Collection(f.Scenes,
            busy =>
            {
                Assert.Equal(("busy", 4.0, 4.0, 90, 10_000, 0.0), (busy.Name, busy.FrameMs, busy.ToEmpty, busy.DrawCalls, busy.Triangles, busy.BytesPerFrame));
                // No frame of this scene allocates, so all four blocks are clean.
                Assert.Equal((4, 4), (busy.Blocks, busy.CleanBlocks));
            },
            quiet =>
            {
                // Read after the quiet scene's frames, not the busy one's, and without the empty frames' bytes.
                Assert.Equal(("quiet", 2.0, 2.0, 30, 6_000, 24.0), (quiet.Name, quiet.FrameMs, quiet.ToEmpty, quiet.DrawCalls, quiet.Triangles, quiet.BytesPerFrame));
                // Every frame allocates 24 bytes, so none of the four blocks is clean.
                Assert.Equal((4, 0), (quiet.Blocks, quiet.CleanBlocks));
            });
        Assert.Equal("missing: the scene does not load", Assert.Single(f.Skipped));
    }

    [Theory]
    [InlineData((int)(FramePasses.Clear | FramePasses.Smoothing))]
    [InlineData((int)(FramePasses.Clear | FramePasses.Interface))]
    [InlineData((int)FramePasses.View)]
    public void An_empty_frame_that_draws_more_than_a_clear_stops_the_measurement(int drawn)
    {
        // The first two cases add a pass to the clear and the third has a view instead of it; the
        // window reports them after each empty frame.
        var w = new FakeWindow { EmptyPasses = (FramePasses)drawn };
        var e = Assert.Throws<InvalidOperationException>(() =>
            RenderMeasurement.Measure(w, new[] { w.Scene("any", 3, 1, 1, 0) }, _small, () => w.Allocated, () => w.Now));
        Assert.Contains("may only clear and present", e.Message);
    }

    [Fact]
    public void The_passes_are_named_as_the_report_prints_them()
    {
        // Present has no flag of its own here: it closes the text whichever passes are set.
        Assert.Equal("clear, present", FramePassNames.Describe(FramePasses.Clear));
        Assert.Equal("3d view, smoothing, interface, present", FramePassNames.Describe(FramePasses.View | FramePasses.Smoothing | FramePasses.Interface));
    }
}
