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

    /// <summary>What the pointer rests on, worked out again every frame (a panel may open under a still pointer).</summary>
    public IPointerHandler? Hovered { get; private set; }

    /// <summary>The button the keys press; none while it is hidden or a panel covers it.</summary>
    public Button? Focused => _focused is { IsAlive: true, AcceptsFocus: true } f && IsReachable(f) ? f : null;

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
        var hit = ElementAt(point, out _);
        return hit is { AcceptsPointer: true } ? hit : null;
    }

    /// <summary>
    /// The topmost element at <paramref name="point"/> that decides what a press there does: a pointer handler
    /// (whether or not it takes presses now), or null when a plain graphic catches the press or nothing is there.
    /// <paramref name="decider"/> is the object that decided (the handler's, or the covering graphic's).
    /// </summary>
    public IPointerHandler? ElementAt(Vector2 point, out GameObject? decider)
    {
        var canvases = _hitCanvases;
        FillActiveCanvases(canvases);
        decider = null;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitTestTree(canvases[i].GameObject, point, out bool blocked, out decider);
            if (hit is not null || blocked) return hit;
        }
        return null;
    }

    // Visits children last-drawn first; the first element under the point decides.
    IPointerHandler? HitTestTree(GameObject go, Vector2 point, out bool blocked, out GameObject? decider)
    {
        blocked = false;
        decider = null;
        if (!go.ActiveInHierarchy) return null;
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitTestTree(t.GetChild(i).GameObject, point, out blocked, out decider);
            if (hit is not null || blocked) return hit;
        }
        var rect = go.GetComponent<RectTransform>();
        if (rect is null) return null;
        if (!rect.GetCanvasRect(CanvasSize).Contains(point)) return null;
        var handler = OwnHandler(go);
        if (handler is not null) { decider = go; return handler; }
        var g = go.GetComponent<Graphic>();
        if (g is { RaycastTarget: true, Enabled: true })
        {
            // A graphic inside a button (its label or icon) presses the button.
            for (var p = t.Parent; p is not null; p = p.Parent)
            {
                var h = OwnHandler(p.GameObject);
                if (h is not null) { decider = p.GameObject; return h; }
                if (p.GameObject.GetComponent<Canvas>() is not null) break;
            }
            blocked = true;
            decider = go;
        }
        return null;
    }

    /// <summary>
    /// The topmost visible button at the point, whether or not it can be pressed (a locked button can still
    /// explain itself); null when something drawn over it takes the point.
    /// </summary>
    public Button? ButtonAt(Vector2 point) => ElementAt(point, out _) as Button;

    static IPointerHandler? OwnHandler(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerHandler h && comps[i] is Behaviour { Enabled: true }) return h;
        return null;
    }

    /// <summary>
    /// Whether a player can reach the button where it is drawn: it is shown and nothing drawn over its centre
    /// takes the point (a panel over it takes the press, the hover and the focus). Its lock is not asked.
    /// </summary>
    public bool IsReachable(Button button)
    {
        if (!button.IsAlive || !button.IsActiveAndEnabled) return false;
        var rt = button.GetComponent<RectTransform>();
        // A button with no place on a canvas answers only to its hotkey.
        if (rt is null) return true;
        return ReferenceEquals(ElementAt(rt.GetCanvasRect(CanvasSize).Center, out _), button);
    }

    /// <summary>The centre of a button on the canvas, where a player's pointer presses it.</summary>
    public Vector2 CentreOf(Button button)
        => button.GetComponent<RectTransform>() is { } rt ? rt.GetCanvasRect(CanvasSize).Center : new Vector2(float.NaN);

    /// <summary>
    /// Why a player's pointer at the button's centre would not press it now, in words, or null when it would:
    /// hidden (naming the object that hides it), disabled, not interactable, off the canvas, or covered (naming
    /// what covers it).
    /// </summary>
    public string? WhyNotClickable(Button button)
    {
        if (!button.IsAlive) return "it is gone";
        var go = button.GameObject;
        if (!go.ActiveInHierarchy)
        {
            var hidden = go.Transform;
            for (var p = go.Transform; p is not null; p = p.Parent)
                if (!p.GameObject.ActiveSelf) hidden = p;
            return ReferenceEquals(hidden.GameObject, go) ? "it is hidden (inactive)" : $"it is hidden ({hidden.GameObject.Path} is inactive)";
        }
        if (!button.Enabled) return "its Button is disabled";
        var rt = go.GetComponent<RectTransform>();
        if (rt is null) return "it has no place on a canvas";
        if (!OnActiveCanvas(go)) return "it is on no shown canvas";
        var centre = rt.GetCanvasRect(CanvasSize).Center;
        if (!(centre.X >= 0 && centre.Y >= 0 && centre.X <= CanvasSize.X && centre.Y <= CanvasSize.Y))
            return $"its centre ({centre.X:0}, {centre.Y:0}) is off the screen";
        if (!button.Interactable) return "it is not interactable";
        var hit = ElementAt(centre, out var decider);
        if (ReferenceEquals(hit, button)) return null;
        return decider is null ? $"nothing at its centre ({centre.X:0}, {centre.Y:0}) takes a press"
            : $"it is covered by {decider.Path} at its centre ({centre.X:0}, {centre.Y:0})";
    }

    bool OnActiveCanvas(GameObject go)
    {
        for (var p = go.Transform; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<Canvas>() is { Enabled: true }) return true;
        return false;
    }

    /// <summary>
    /// Presses the button as a player does: the pointer moves to its centre and goes down and up there, taken
    /// by hit testing in the engine's next interface pass (this frame's when called before it runs), so a press
    /// that a player could not make is not made. Returns false, with the reason, when the button cannot be
    /// pressed there now; that includes a click that would be taken as the second click of a double click.
    /// </summary>
    public bool Click(Button button, out string? whyNot)
    {
        whyNot = WhyNotClickable(button);
        if (whyNot is not null) return false;
        var centre = CentreOf(button);
        double wait = DoubleClickWait(centre);
        if (wait > 0)
        {
            whyNot = $"it would be the second click of a double click for another {wait:0.00} s";
            return false;
        }
        var input = _engine.Input;
        input.QueuePointer(PointerEventKind.Move, centre);
        input.QueuePointer(PointerEventKind.Down, centre);
        input.QueuePointer(PointerEventKind.Up, centre);
        return true;
    }

    static bool IsAlive(IPointerHandler h) => h is not Component c || c.IsAlive;

    // --- The interface pass -------------------------------------------------------------------------

    /// <summary>The longest pause between the two clicks of a double click, in unscaled seconds (the desktop's usual half second).</summary>
    public const double DoubleClickTime = 0.5;

    /// <summary>How far apart, in canvas pixels, the two clicks of a double click may be.</summary>
    public const float DoubleClickDistance = 6f;

    bool _pageChanged;
    double _guardUntil = double.NegativeInfinity;
    Vector2 _guardPoint;
    bool _pointerSeen;
    readonly List<Action> _posted = new();
    readonly List<Action> _running = new();

    /// <summary>
    /// True once a press by the player changed the page or asked for another scene, until the end of the
    /// interface pass that takes it: the rest of that frame's presses and releases belong to what the player saw
    /// before, so they reach nothing. (A script's key, pressed between frames, counts towards the next frame.)
    /// </summary>
    public bool PageChangedThisFrame => _pageChanged;

    /// <summary>
    /// Seconds until a press at <paramref name="point"/> counts as a press: above 0 while it would be the second
    /// click of a double click whose first click changed the page or the scene.
    /// </summary>
    public double DoubleClickWait(Vector2 point)
    {
        double left = _guardUntil - _engine.Time.UnscaledTimeAsDouble;
        // Rounding in the sum of frame times must not leave a wait too short for any frame to end it.
        if (left <= 1e-6) return 0;
        return Vector2.Distance(point, _guardPoint) <= DoubleClickDistance ? left : 0;
    }

    /// <summary>
    /// Runs <paramref name="action"/> in the next interface pass, before that frame's pointer events and after the
    /// scene's start callbacks, so that a device's key press reaches a scene that has started and is taken in
    /// order with the clicks.
    /// </summary>
    public void Post(Action action) => _posted.Add(action);

    /// <summary>
    /// Presses a button for the player (a click, Enter on the focus, a hotkey, Esc for back). After a press that
    /// changed the page or the scene, nothing else is pressed in the same frame.
    /// </summary>
    bool PlayerPress(Button button, Vector2? pointerAt)
    {
        if (PageChangedThisFrame) return false;
        if (!button.Press()) return false;
        if (_engine.SceneLoadPending || _engine.QuitRequested || !IsReachable(button) || !button.AcceptsPointer)
        {
            _pageChanged = true;
            if (pointerAt is Vector2 at)
            {
                _guardUntil = _engine.Time.UnscaledTimeAsDouble + DoubleClickTime;
                _guardPoint = at;
            }
        }
        return true;
    }

    internal void ProcessPointerEvents()
    {
        if (_posted.Count > 0)
        {
            _running.AddRange(_posted);
            _posted.Clear();
            for (int i = 0; i < _running.Count; i++) _running[i]();
            _running.Clear();
        }
        var input = _engine.Input;
        while (input.TryDequeuePointer(out var e))
        {
            _pointerSeen = true;
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    // The second click of a double click whose first changed the page would press what the new page
                    // shows there: it is the same gesture, so it goes nowhere, and so does its release.
                    if (PageChangedThisFrame || DoubleClickWait(e.Position) > 0) { _pressed = null; break; }
                    _pressed = HitTest(e.Position);
                    _pressed?.OnPointerDown(e.Position);
                    break;
                case PointerEventKind.Move:
                    if (_pressed is not null && IsAlive(_pressed)) _pressed.OnPointerDrag(e.Position);
                    break;
                case PointerEventKind.Up:
                    var pressed = _pressed;
                    _pressed = null;
                    if (pressed is null || !IsAlive(pressed)) break;
                    bool inside = !PageChangedThisFrame && ReferenceEquals(HitTest(e.Position), pressed);
                    pressed.OnPointerUp(e.Position, inside);
                    if (inside && pressed is Button button) PlayerPress(button, e.Position);
                    break;
            }
        }
        _pageChanged = false;
        // A panel that opened or closed under a still pointer changes what it hovers.
        if (_pointerSeen)
        {
            var at = input.PointerPosition;
            Hovered = HitTest(at);
            ButtonUnderPointer = ButtonAt(at);
        }
    }

    /// <summary>All buttons that a player can press now (shown, interactable and not covered), in drawing order.</summary>
    public List<Button> PressableButtons()
    {
        var list = new List<Button>();
        foreach (var canvas in ActiveCanvases())
            foreach (var b in canvas.GameObject.GetComponentsInChildren<Button>())
                if (b.AcceptsPointer && IsReachable(b)) list.Add(b);
        return list;
    }

    /// <summary>
    /// All buttons the focus can rest on now (the pressable ones, and locked ones that explain themselves), in
    /// drawing order; a button that a panel covers is not one of them.
    /// </summary>
    public List<Button> FocusableButtons()
    {
        var list = new List<Button>();
        foreach (var canvas in ActiveCanvases())
            foreach (var b in canvas.GameObject.GetComponentsInChildren<Button>())
                if (b.AcceptsFocus && IsReachable(b)) list.Add(b);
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
            if (buttons[i].IsBackButton) return PlayerPress(buttons[i], null);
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
    public bool PressFocused() => Focused is { } f && PlayerPress(f, null);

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
