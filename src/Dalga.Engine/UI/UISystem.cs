using Dalga.Engine.Core;

namespace Dalga.Engine.UI;

/// <summary>Hit testing and pointer, focus and hotkey handling for the active scene's canvases.</summary>
public sealed class UISystem
{
    readonly GameEngine _engine;
    IPointerHandler? _pressed;
    Button? _focused;

    internal UISystem(GameEngine engine) { _engine = engine; }

    /// <summary>Logical canvas size; the host sets it from the window, headless runs keep 1280x720.</summary>
    public Vector2 CanvasSize { get; set; } = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    public IPointerHandler? Hovered { get; private set; }
    public Button? Focused => _focused is { IsAlive: true, AcceptsFocus: true } ? _focused : null;

    /// <summary>The active canvases of the active scene, back to front.</summary>
    public List<Canvas> ActiveCanvases()
    {
        var list = new List<Canvas>();
        FillActiveCanvases(list);
        return list;
    }

    // Hit tests run on every pointer move; they reuse one list and walk by index, so they allocate nothing.
    readonly List<Canvas> _hitCanvases = new();

    void FillActiveCanvases(List<Canvas> list)
    {
        list.Clear();
        var scene = _engine.ActiveScene;
        if (scene is null) return;
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], list);
        // Stable insertion sort: equal orders keep their scene order.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].SortingOrder > c.SortingOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }

        static void Collect(GameObject go, List<Canvas> list)
        {
            if (!go.ActiveInHierarchy) return;
            if (go.GetComponent<Canvas>() is { Enabled: true } c) { list.Add(c); return; }
            var children = go.Transform.Children;
            for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, list);
        }
    }

    /// <summary>
    /// The pointer handler that a press at <paramref name="point"/> reaches: the topmost active element
    /// that takes presses, unless a graphic above it catches the press first. Null when nothing takes it.
    /// </summary>
    public IPointerHandler? HitTest(Vector2 point)
    {
        var canvases = _hitCanvases;
        FillActiveCanvases(canvases);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitTestTree(canvases[i].GameObject, point, out bool blocked);
            if (hit is not null) return hit.AcceptsPointer ? hit : null;
            if (blocked) return null;
        }
        return null;
    }

    // Visits children last-drawn first; the first element under the point decides.
    IPointerHandler? HitTestTree(GameObject go, Vector2 point, out bool blocked)
    {
        blocked = false;
        if (!go.ActiveInHierarchy) return null;
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitTestTree(t.GetChild(i).GameObject, point, out blocked);
            if (hit is not null || blocked) return hit;
        }
        var rect = go.GetComponent<RectTransform>();
        if (rect is null) return null;
        if (!rect.GetCanvasRect(CanvasSize).Contains(point)) return null;
        var handler = OwnHandler(go);
        if (handler is not null) return handler;
        var g = go.GetComponent<Graphic>();
        if (g is { RaycastTarget: true, Enabled: true })
        {
            // A graphic inside a button (its label or icon) presses the button.
            for (var p = t.Parent; p is not null; p = p.Parent)
            {
                var h = OwnHandler(p.GameObject);
                if (h is not null) return h;
                if (p.GameObject.GetComponent<Canvas>() is not null) break;
            }
            blocked = true;
        }
        return null;
    }

    /// <summary>The topmost visible button whose rectangle holds the point, whether or not it can be pressed.</summary>
    public Button? ButtonAt(Vector2 point)
    {
        var canvases = _hitCanvases;
        FillActiveCanvases(canvases);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = ButtonInTree(canvases[i].GameObject, point);
            if (hit is not null) return hit;
        }
        return null;
    }

    Button? ButtonInTree(GameObject go, Vector2 point)
    {
        if (!go.ActiveInHierarchy) return null;
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = ButtonInTree(t.GetChild(i).GameObject, point);
            if (hit is not null) return hit;
        }
        if (go.GetComponent<Button>() is not { Enabled: true } b) return null;
        var rect = go.GetComponent<RectTransform>();
        return rect is not null && rect.GetCanvasRect(CanvasSize).Contains(point) ? b : null;
    }

    static IPointerHandler? OwnHandler(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerHandler h && comps[i] is Behaviour { Enabled: true }) return h;
        return null;
    }

    internal void ProcessPointerEvents()
    {
        var input = _engine.Input;
        while (input.TryDequeuePointer(out var e))
        {
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    _pressed = HitTest(e.Position);
                    _pressed?.OnPointerDown(e.Position);
                    break;
                case PointerEventKind.Move:
                    Hovered = HitTest(e.Position);
                    ButtonUnderPointer = ButtonAt(e.Position);
                    if (_pressed is not null && IsAlive(_pressed)) _pressed.OnPointerDrag(e.Position);
                    break;
                case PointerEventKind.Up:
                    var pressed = _pressed;
                    _pressed = null;
                    if (pressed is not null && IsAlive(pressed))
                        pressed.OnPointerUp(e.Position, HitTest(e.Position) == pressed);
                    break;
            }
        }
    }

    static bool IsAlive(IPointerHandler h) => h is not Component c || c.IsAlive;

    /// <summary>All buttons that can be pressed now, in drawing order.</summary>
    public List<Button> PressableButtons()
    {
        var list = new List<Button>();
        foreach (var canvas in ActiveCanvases())
            foreach (var b in canvas.GameObject.GetComponentsInChildren<Button>())
                if (b.AcceptsPointer) list.Add(b);
        return list;
    }

    /// <summary>All buttons the focus can rest on now (the pressable ones, and locked ones that explain themselves), in drawing order.</summary>
    public List<Button> FocusableButtons()
    {
        var list = new List<Button>();
        foreach (var canvas in ActiveCanvases())
            foreach (var b in canvas.GameObject.GetComponentsInChildren<Button>())
                if (b.AcceptsFocus) list.Add(b);
        return list;
    }

    /// <summary>
    /// The focusable buttons in reading order: rows from top to bottom, each row from left to right. Buttons
    /// belong to one row when their vertical centres are closer than half the shorter one's height, so a row
    /// of slightly staggered buttons still reads left to right.
    /// </summary>
    public List<Button> FocusOrder()
    {
        var buttons = FocusableButtons();
        var size = CanvasSize;
        var placed = new List<(Button Button, UIRect Rect)>(buttons.Count);
        foreach (var b in buttons)
        {
            var rt = b.GetComponent<RectTransform>();
            placed.Add((b, rt is null ? default : rt.GetCanvasRect(size)));
        }
        // Stable sort by vertical centre, then cut into rows and sort each row by its left edge.
        var byHeight = placed.Select((p, i) => (p.Button, p.Rect, Index: i))
            .OrderBy(p => p.Rect.Center.Y).ThenBy(p => p.Index).ToList();
        var ordered = new List<Button>(buttons.Count);
        int start = 0;
        while (start < byHeight.Count)
        {
            var first = byHeight[start].Rect;
            int end = start + 1;
            while (end < byHeight.Count)
            {
                var r = byHeight[end].Rect;
                float tolerance = MathF.Max(1f, MathF.Min(first.Height, r.Height) / 2f);
                if (r.Center.Y - first.Center.Y >= tolerance) break;
                end++;
            }
            foreach (var p in byHeight.GetRange(start, end - start).OrderBy(p => p.Rect.X).ThenBy(p => p.Index))
                ordered.Add(p.Button);
            start = end;
        }
        return ordered;
    }

    /// <summary>Moves keyboard focus to the next pressable button in reading order (Tab), or the previous one.</summary>
    public Button? FocusNext(bool backwards = false)
    {
        var buttons = FocusOrder();
        if (buttons.Count == 0) { _focused = null; return null; }
        int i = _focused is null ? -1 : buttons.IndexOf(_focused);
        if (i < 0) i = backwards ? 0 : -1;
        i = backwards ? (i <= 0 ? buttons.Count - 1 : i - 1) : (i + 1) % buttons.Count;
        _focused = buttons[i];
        return _focused;
    }

    /// <summary>
    /// True while a visible canvas lets the arrow keys move the focus (the pad's D-pad always does). Menus ask
    /// for it; a scene where the arrows drive the boat does not.
    /// </summary>
    public bool ArrowsMoveFocus
    {
        get
        {
            FillActiveCanvases(_hitCanvases);
            for (int i = 0; i < _hitCanvases.Count; i++)
                if (_hitCanvases[i].ArrowNavigation) return true;
            return false;
        }
    }

    /// <summary>
    /// Presses the visible page's back button (Esc or pad B): the topmost pressable button marked as one.
    /// Returns whether one was pressed.
    /// </summary>
    public bool PressBack()
    {
        var buttons = PressableButtons();
        for (int i = buttons.Count - 1; i >= 0; i--)
            if (buttons[i].IsBackButton) return buttons[i].Press();
        return false;
    }

    /// <summary>
    /// A page that waits for the player to press a key to bind: while it is there and shown, key presses reach
    /// no button. A page that is hidden, destroyed or ends with its scene gives the keys back by itself.
    /// </summary>
    public Behaviour? KeyCaptureOwner { get; set; }

    public bool KeyCaptureActive => KeyCaptureOwner is { IsAlive: true, IsActiveAndEnabled: true };

    /// <summary>Any button under the pointer, pressable or not (a locked button can still explain itself).</summary>
    public Button? ButtonUnderPointer { get; private set; }

    /// <summary>Presses the focused button (Enter or Space).</summary>
    public bool PressFocused() => Focused?.Press() ?? false;

    /// <summary>Presses the topmost pressable button that answers to this key; returns whether one did.</summary>
    public bool PressHotkey(string key)
    {
        var buttons = PressableButtons();
        for (int i = buttons.Count - 1; i >= 0; i--)
            if (string.Equals(buttons[i].Hotkey, key, StringComparison.OrdinalIgnoreCase))
                return buttons[i].Press();
        return false;
    }
}
