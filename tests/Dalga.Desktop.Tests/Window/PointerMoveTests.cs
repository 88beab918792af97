/*
 * Checks that a pointer over a row of buttons costs no allocations, first in the hit test alone,
 * then in whole frames. Both tests place five buttons 120 apart, the third without offset (2 * 120
 * - 240 = 0), warm up, and only then measure many repeats. Each also asserts that the pointer hit
 * something, since a miss could be free for the wrong reason.
 */
using Dalga.Desktop.Input;

namespace Dalga.Desktop.Tests.Window;

public class PointerMoveTests
{
    [Fact]
    public void Hit_testing_the_pointer_every_frame_allocates_nothing()
    {
        using var engine = TestEngine.Start("S", s =>
            {
                var canvas = s.Canvas();
                for (int i = 0; i < 5; i++)
                {
                    var b = s.CreateObject("B" + i, canvas.Transform);
                    var rt = b.AddComponent<RectTransform>();
                    rt.AnchoredPosition = new Vector2(i * 120 - 240, 0);
                    b.AddComponent<Image>();
                    b.AddComponent<Button>();
                    s.CreateObject("Label", b.Transform).AddComponent<RectTransform>();
                }
            });
        var ui = engine.UI;
        // Ten calls go first, so that whatever is set up on first use is not charged to the
        // measured loop.
        for (int i = 0; i < 10; i++) ui.HitTest(new Vector2(640, 360));
        int misses = 0;
        Assert.Equal(0, Allocations.OnThisThread(() =>
        {
            // x cycles through 640, 641 and 642, so no two calls in a row ask about the same
            // point.
            for (int i = 0; i < 200; i++) if (ui.HitTest(new Vector2(640 + (i % 3), 360)) is null) misses++;
        }));
        Assert.Equal(0, misses);
    }

    [Fact]
    public void Frames_with_the_pointer_resting_on_a_button_and_a_focus_allocate_nothing()
    {
        using var engine = TestEngine.Start("S", s =>
            {
                var canvas = s.Canvas();
                for (int i = 0; i < 5; i++)
                {
                    var b = s.CreateObject("B" + i, canvas.Transform);
                    var rt = b.AddComponent<RectTransform>();
                    rt.AnchoredPosition = new Vector2(i * 120 - 240, 0);
                    b.AddComponent<Image>();
                    b.AddComponent<Button>();
                }
            });
        engine.Input.QueuePointer(PointerEventKind.Move, new Vector2(640, 360));
        engine.UI.FocusNext();
        // These frames take in the queued move, so the hover can be checked before measuring
        // begins.
        engine.Run(10);
        Assert.NotNull(engine.UI.Hovered);
        // Each frame works out the hover again (a panel may have opened under a still pointer) and the focus is read to draw it.
        Assert.Equal(0, Allocations.OnThisThread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                engine.RunFrame(1 / 60f);
                _ = engine.UI.Focused;
            }
        }));
    }
}
