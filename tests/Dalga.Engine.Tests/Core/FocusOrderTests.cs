/*
 * Checks how the UI orders, moves and presses the keyboard focus, which button the back action
 * presses, and which button is reported under the pointer. Each test builds a scene through
 * EngineFixture.Start, places buttons with Add, then questions engine.UI directly or after queued
 * input and a frame. The names given to Add serve both as scene paths for later lookups and as the
 * expected strings. Steps within a test build on the focus and the active flags left by earlier
 * steps, so they cannot be reordered.
 */
using Dalga.Engine.Core;
using Dalga.Engine.UI;

namespace Dalga.Engine.Tests.Core;

public class FocusOrderTests
{
    /// <summary>
    /// With both anchors and the pivot at zero, x and y are the offset of the top-left corner and
    /// SizeDelta is the plain size. A button at (100, 100) with the default size therefore covers
    /// (100, 100) to (200, 150).
    /// </summary>
    static Button Add(Scene s, Transform parent, string name, float x, float y, float w = 100, float h = 50)
    {
        var go = s.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    /// <summary>
    /// Joining the names checks order and membership in one comparison, and a failure shows the
    /// whole order.
    /// </summary>
    static string Names(IEnumerable<Button> buttons) => string.Join(" ", buttons.Select(b => b.Name));

    [Fact]
    public void Focus_follows_reading_order_whatever_the_scene_order_and_skips_what_cannot_be_pressed()
    {
        using var engine = EngineFixture.Start("S", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            // Authored out of order; the row of B, A and C is staggered by a few pixels.
            Add(s, canvas.Transform, "Bottom", 50, 400);
            // The tops of B, C and A lie at 96, 104 and 110, while each button is 50 high, so they
            // must read as one row sorted by x: A at 50, B at 300, C at 500. Sorting by y alone
            // would give B C A.
            Add(s, canvas.Transform, "C", 500, 104);
            Add(s, canvas.Transform, "A", 50, 110);
            Add(s, canvas.Transform, "B", 300, 96);
            Add(s, canvas.Transform, "Title", 300, 10, 400, 60);
            Add(s, canvas.Transform, "Locked", 300, 400).Interactable = false;
            var hidden = Add(s, canvas.Transform, "Hidden", 10, 10);
            // At (10, 10) this button would come before Title if hidden buttons were counted.
            hidden.GameObject.SetActive(false);
            var other = s.CreateObject("Other");
            other.AddComponent<Canvas>().SortingOrder = 5;
            Add(s, other.Transform, "OnTop", 600, 400);
        });
        var ui = engine.UI;
        Assert.Equal("Title A B C Bottom OnTop", Names(ui.FocusOrder()));

        // The query is lazy: FocusNext runs while string.Join enumerates it, so enumerating it
        // again would move the focus seven more steps. Seven calls over six buttons show the wrap
        // from OnTop to Title.
        var forward = Enumerable.Range(0, 7).Select(_ => ui.FocusNext()!.Name);
        Assert.Equal("Title A B C Bottom OnTop Title", string.Join(" ", forward));
        // The focus stands on Title here, so the first step back wraps to OnTop and the second
        // leaves it on Bottom.
        var back = Enumerable.Range(0, 2).Select(_ => ui.FocusNext(backwards: true)!.Name);
        Assert.Equal("OnTop Bottom", string.Join(" ", back));

        // A focused button that is hidden (its page switched away) loses the focus; Tab then starts again
        // from the top, Shift+Tab from the bottom.
        ui.Focused!.GameObject.SetActive(false);
        Assert.Null(ui.Focused);
        Assert.Equal("OnTop", ui.FocusNext(backwards: true)!.Name);
        ui.Focused!.GameObject.SetActive(false);
        Assert.Null(ui.Focused);
        // With nothing focused, PressFocused reports false instead of throwing.
        Assert.False(ui.PressFocused());
        Assert.Equal("Title", ui.FocusNext()!.Name);

        // A locked button may hold the focus, to say why it is locked; pressing it still does nothing.
        var locked = engine.ActiveScene!.Find("/Canvas/Locked")!.GetComponent<Button>()!;
        int clicks = 0;
        locked.OnClick.AddListener(() => clicks++);
        locked.FocusableWhenLocked = true;
        // Bottom and OnTop were hidden by the steps above, which leaves Locked as the last stop.
        Assert.Equal("Title A B C Locked", Names(ui.FocusOrder()));
        while (ui.Focused != locked) ui.FocusNext();
        Assert.False(ui.PressFocused());
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Back_presses_the_topmost_visible_back_button_and_arrows_belong_to_canvases_that_ask()
    {
        // The builder's listeners capture these counters, so each assertion can check both buttons
        // and show that one press reached only one of them.
        int homeBack = 0, panelBack = 0;
        using var engine = EngineFixture.Start("S", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var back = Add(s, canvas.Transform, "Back", 10, 600);
            back.IsBackButton = true;
            back.OnClick.AddListener(() => homeBack++);
            var panel = s.CreateObject("Panel", canvas.Transform);
            var panelBackButton = Add(s, panel.Transform, "PanelBack", 10, 300);
            panelBackButton.IsBackButton = true;
            panelBackButton.OnClick.AddListener(() => panelBack++);
            // While the panel is hidden, the first PressBack can reach only the canvas's own Back
            // button.
            panel.SetActive(false);
        });
        var ui = engine.UI;
        Assert.True(ui.PressBack());
        Assert.Equal((1, 0), (homeBack, panelBack));
        engine.ActiveScene!.Find("/Canvas/Panel")!.SetActive(true);
        Assert.True(ui.PressBack());
        Assert.Equal((1, 1), (homeBack, panelBack));
        // Now one back button is locked and the other is hidden with its panel, so PressBack finds
        // nothing to press and returns false.
        engine.ActiveScene!.Find("/Canvas/Back")!.GetComponent<Button>()!.Interactable = false;
        engine.ActiveScene!.Find("/Canvas/Panel")!.SetActive(false);
        Assert.False(ui.PressBack());

        Assert.False(ui.ArrowsMoveFocus);
        engine.ActiveScene!.Find("/Canvas")!.GetComponent<Canvas>()!.ArrowNavigation = true;
        Assert.True(ui.ArrowsMoveFocus);
        // ArrowNavigation is still set on the canvas; hiding the canvas is enough to withdraw its
        // claim on the arrows.
        engine.ActiveScene!.Find("/Canvas")!.SetActive(false);
        Assert.False(ui.ArrowsMoveFocus);
    }

    [Fact]
    public void The_button_under_the_pointer_is_known_even_when_it_cannot_be_pressed()
    {
        using var engine = EngineFixture.Start("S", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            Add(s, canvas.Transform, "Locked", 100, 100).Interactable = false;
        });
        // Pointer events wait in a queue until a frame takes them in, so a frame must run before
        // the result is read. The point (120, 120) lies inside the button's (100, 100) to (200,
        // 150).
        engine.Input.QueuePointer(PointerEventKind.Move, new Vector2(120, 120));
        engine.Run(1);
        Assert.Null(engine.UI.Hovered);
        Assert.Equal("Locked", engine.UI.ButtonUnderPointer!.Name);
        engine.Input.QueuePointer(PointerEventKind.Move, new Vector2(20, 20));
        engine.Run(1);
        Assert.Null(engine.UI.ButtonUnderPointer);
    }
}
