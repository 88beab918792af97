/*
 * Checks pointer hits and clicks, rectangle layout, the fill range of images, hotkeys and focus,
 * and colour equality. The press tests build canvases with AddButton, whose buttons report to one
 * Counter, so a single number shows how many presses got through. Queued pointer events need a
 * frame to take effect, while HitTest, PressHotkey and PressFocused answer at once.
 */
using Dalga.Engine.Core;
using Dalga.Engine.UI;

namespace Dalga.Engine.Tests.Core;

public class UITests
{
    sealed class Counter : ScriptedBehaviour
    {
        public int Clicks;
        public int LastArg;
        public void Click() => Clicks++;
        public void ClickWith(int n) { Clicks++; LastArg = n; }
    }

    /// <summary>
    /// Zero anchors and pivot make pos the top-left corner and size the plain size. The button's
    /// listener is the given counter, so buttons that share one add up their clicks.
    /// </summary>
    static GameObject AddButton(Scene s, Transform parent, string name, Vector2 pos, Vector2 size, Counter counter)
    {
        var go = s.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        go.AddComponent<Image>();
        go.AddComponent<Button>().OnClick.AddListener(counter.Click);
        return go;
    }

    [Fact]
    public void Pointer_presses_reach_the_topmost_button_and_a_panel_above_blocks_them()
    {
        Counter? counter = null;
        GameObject? under = null, over = null, panel = null;
        using var engine = TestEngine.Start("S", s =>
        {
            counter = s.CreateObject("Counter").AddComponent<Counter>();
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            under = AddButton(s, canvas.Transform, "Under", new(100, 100), new(200, 100), counter);
            // Over covers (150, 120) to (200, 170), wholly within Under's (100, 100) to (300,
            // 200), and is created later, so it is the one on top where they overlap.
            over = AddButton(s, canvas.Transform, "Over", new(150, 120), new(50, 50), counter);
            panel = s.CreateObject("Panel", canvas.Transform);
            panel.AddComponent<RectTransform>().Stretch();
            // Half transparent and without a button, the panel must still stop presses from
            // reaching what lies beneath it.
            panel.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
            panel.SetActive(false);
        });
        var ui = engine.UI;
        Assert.Same(over!.GetComponent<Button>(), ui.HitTest(new(160, 130)));
        Assert.Same(under!.GetComponent<Button>(), ui.HitTest(new(110, 110)));
        Assert.Null(ui.HitTest(new(10, 10)));

        // A press is a click only when released over the same button.
        engine.Input.QueuePointer(PointerEventKind.Down, new(110, 110));
        engine.Input.QueuePointer(PointerEventKind.Up, new(115, 112));
        engine.Input.QueuePointer(PointerEventKind.Down, new(110, 110));
        engine.Input.QueuePointer(PointerEventKind.Up, new(600, 600));
        // One frame takes in all four events in order. The first pair ends on Under and counts;
        // the second is released at (600, 600), off the button, so the total is 1.
        engine.Run(1);
        Assert.Equal(1, counter!.Clicks);

        over.GetComponent<Button>()!.Interactable = false;
        // Under also contains this point, but the locked Over still covers it, so the answer is
        // null and not the button below.
        Assert.Null(ui.HitTest(new(160, 130)));

        panel!.SetActive(true);
        Assert.Null(ui.HitTest(new(110, 110)));
    }

    [Fact]
    public void Rect_layout_uses_anchors_pivot_and_offsets_from_the_top_left()
    {
        using var engine = TestEngine.Start("S", s => { });
        var s = engine.ActiveScene!;
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = s.CreateObject("Bar", canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = new(1, 0); rt.AnchorMax = new(1, 0); rt.Pivot = new(1, 0);
        rt.AnchoredPosition = new(-20, 20); rt.SizeDelta = new(300, 40);
        // The anchor (1, 0) lies at x = 1280 and the offset moves the pivot to 1260. The pivot is
        // the right edge, so the left edge is 1260 - 300 = 960, and y is 0 + 20.
        Assert.Equal(new UIRect(960, 20, 300, 40), rt.GetCanvasRect(new(1280, 720)));

        var child = s.CreateObject("Fill", go.Transform).AddComponent<RectTransform>();
        child.Stretch();
        // On a stretched rectangle SizeDelta is added to the parent's size: 300 - 10 = 290 and 40
        // - 10 = 30. The loss is split evenly, which moves the corner in by 5 on each axis.
        child.SizeDelta = new(-10, -10);
        Assert.Equal(new UIRect(965, 25, 290, 30), child.GetCanvasRect(new(1280, 720)));
    }

    /// <summary>
    /// NaN has its own case because every ordered comparison with it is false, so a simple range
    /// check can let it through; it must read back as 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.25f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Image_fill_is_clamped_on_write(float written, float read)
    {
        var img = new GameObject("i").AddComponent<Image>();
        img.FillAmount = written;
        Assert.Equal(read, img.FillAmount);
    }

    [Fact]
    public void Hotkeys_and_focus_press_only_visible_interactable_buttons()
    {
        Counter? counter = null;
        GameObject? pause = null, go = null;
        using var engine = TestEngine.Start("S", s =>
        {
            counter = s.CreateObject("Counter").AddComponent<Counter>();
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            pause = AddButton(s, canvas.Transform, "PauseButton", new(0, 0), new(50, 50), counter);
            pause.GetComponent<Button>()!.Hotkey = "Escape";
            go = AddButton(s, canvas.Transform, "Go", new(100, 0), new(50, 50), counter);
        });
        Assert.True(engine.UI.PressHotkey("Escape"));
        pause!.SetActive(false);
        Assert.False(engine.UI.PressHotkey("Escape"));
        // PauseButton is hidden by now, so the first focus step lands on Go.
        Assert.Same(go!.GetComponent<Button>(), engine.UI.FocusNext());
        Assert.True(engine.UI.PressFocused());
        // One click came from the first Escape and one from the focused press; the refused Escape
        // added none.
        Assert.Equal(2, counter!.Clicks);
    }

    [Fact]
    public void Colours_compare_equal_within_a_tiny_distance()
    {
        Assert.True(new Color(1, 0, 0, 1) == Color.Red);
        // A difference of 0.000001 in one channel still counts as equal, while the 0.01 in alpha
        // below does not, so alpha takes part in the comparison.
        Assert.True(new Color(1, 0.000001f, 0, 1) == Color.Red);
        Assert.False(new Color(0, 1, 0, 1) == Color.Red);
        Assert.False(new Color(1, 0, 0, 0.99f) == Color.Red);
    }
}
