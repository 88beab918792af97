using Dalga.Engine.Settings;
using Raylib_cs;

namespace Dalga.Desktop.Input;

/// <summary>
/// Turns the devices' presses and releases into the engine's input state, in the order they happened, so a
/// tap shorter than a frame is still a press and a release. Every key press also goes to the interface the
/// way a script's does (a button's hotkey, Tab, Enter, Esc, the pause key); pad A, B and the D-pad press,
/// go back and move the focus. Those are handed to the engine's interface pass, so they run inside the
/// frame like a click, after the scene's components have started.
/// </summary>
internal sealed class DeviceInput : IDisposable
{
    readonly IInputSource _source;
    readonly List<DeviceEvent> _events = new(64);
    readonly int[] _indexByCode;
    readonly bool[] _deviceHeld = new bool[KeyNames.Table.Length];
    readonly bool[] _gameHeld = new bool[KeyNames.Table.Length];
    readonly Queue<UiPress> _uiPresses = new();
    Vector2 _lastMouse = new(float.NaN);
    bool _pointerDown, _gamePointerDown;
    bool _leftTriggerRested, _rightTriggerRested;
    GameEngine? _boundEngine;
    Action? _runUiPresses;
    bool _uiPressesPosted;

    // The player's keys, resolved to device keys whenever the settings change (-1 where a slot is free).
    readonly int[,] _bound = new int[PlayerSettings.Actions.Count, PlayerSettings.SlotsPerAction];
    int _boundVersion = -1;
    static readonly Dictionary<string, KeyboardKey> _byName = BuildNames();

    // A key name for the interface, or a move of the focus (the pad's D-pad moves it on every page).
    readonly record struct UiPress(string? Key, int Move);

    public DeviceInput() : this(new RaylibInputSource()) { }

    public DeviceInput(IInputSource source)
    {
        _source = source;
        int max = 0;
        foreach (var (key, _) in KeyNames.Table) max = Math.Max(max, (int)key);
        _indexByCode = new int[max + 1];
        Array.Fill(_indexByCode, -1);
        for (int i = 0; i < KeyNames.Table.Length; i++) _indexByCode[(int)KeyNames.Table[i].Key] = i;
    }

    static Dictionary<string, KeyboardKey> BuildNames()
    {
        var map = new Dictionary<string, KeyboardKey>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, name) in KeyNames.Table) map[name] = key;
        return map;
    }

    /// <summary>The device key of a key name; Null for a name no key has.</summary>
    internal static KeyboardKey DeviceKey(string name)
        => !string.IsNullOrEmpty(name) && _byName.TryGetValue(name, out var k) ? k : KeyboardKey.Null;

    int IndexOf(int code) => code >= 0 && code < _indexByCode.Length ? _indexByCode[code] : -1;

    void ResolveBindings(PlayerSettings settings)
    {
        if (settings.Version == _boundVersion) return;
        _boundVersion = settings.Version;
        foreach (var action in PlayerSettings.Actions)
            for (int s = 0; s < PlayerSettings.SlotsPerAction; s++)
                _bound[(int)action, s] = IndexOf((int)DeviceKey(settings.Key(action, s)));
    }

    bool Held(DriveAction action)
    {
        for (int s = 0; s < PlayerSettings.SlotsPerAction; s++)
            if (_bound[(int)action, s] >= 0 && _gameHeld[_bound[(int)action, s]]) return true;
        return false;
    }

    /// <summary>What an overlay reads: this frame's presses, latched like the game's.</summary>
    public bool EscapePressed { get; private set; }
    public bool EnterPressed { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>The pointer in window pixels.</summary>
    public Vector2 MousePosition => _source.MousePosition;

    /// <summary>
    /// Reads the devices. With <paramref name="toGame"/> false (an overlay owns input) the game sees every key
    /// released and the boat's axes at rest; the overlay still gets this frame's presses.
    /// </summary>
    public void Poll(GameEngine engine, bool toGame, Func<Vector2, Vector2> windowToCanvas)
    {
        Bind(engine);
        ResolveBindings(engine.Settings);
        var input = engine.Input;
        EscapePressed = EnterPressed = PointerPressed = PointerReleased = false;

        _events.Clear();
        _source.ReadEvents(_events);
        var mouse = windowToCanvas(_source.MousePosition);
        var before = _lastMouse;
        bool moved = toGame && mouse != _lastMouse && !float.IsNaN(mouse.X);
        // A click whose press and release both came since the last frame, while the pointer moved: the press
        // was made where the pointer was before, so it is placed there and the release where it is now. A press
        // on one button let go over another then presses neither, however fast.
        int pressBefore = moved && !float.IsNaN(before.X) ? QuickClick() : -1;
        if (moved)
        {
            if (pressBefore < 0) input.QueuePointer(PointerEventKind.Move, mouse);
            _lastMouse = mouse;
        }
        for (int e = 0; e < _events.Count; e++)
        {
            if (e != pressBefore) { Apply(_events[e], input, toGame, mouse); continue; }
            Apply(_events[e], input, toGame, before);
            input.QueuePointer(PointerEventKind.Move, mouse);
        }

        if (!toGame)
        {
            for (int i = 0; i < _gameHeld.Length; i++)
                if (_gameHeld[i]) { _gameHeld[i] = false; input.SetKey(KeyNames.Table[i].Name, false); }
            if (_gamePointerDown)
            {
                _gamePointerDown = false;
                input.QueuePointer(PointerEventKind.Up, new Vector2(-10000, -10000));
            }
            _uiPresses.Clear();
            input.DeviceThrottle = 0;
            input.DeviceSteer = 0;
            return;
        }

        // Keys held down through an overlay count as held again once it has gone (without pressing anything).
        for (int i = 0; i < _gameHeld.Length; i++)
            if (_deviceHeld[i] && !_gameHeld[i]) { _gameHeld[i] = true; input.SetKey(KeyNames.Table[i].Name, true); }

        if (_uiPresses.Count > 0 && !_uiPressesPosted)
        {
            _uiPressesPosted = true;
            engine.UI.Post(_runUiPresses!);
        }
        Drive(input);
    }

    void Apply(DeviceEvent e, InputState input, bool toGame, Vector2 mouse)
    {
        switch (e.Kind)
        {
            case DeviceEventKind.KeyDown or DeviceEventKind.KeyUp:
            {
                int i = IndexOf(e.Code);
                if (i < 0) return;
                bool down = e.Kind == DeviceEventKind.KeyDown;
                _deviceHeld[i] = down;
                if (down)
                {
                    var key = (KeyboardKey)e.Code;
                    if (key == KeyboardKey.Escape) EscapePressed = true;
                    if (key is KeyboardKey.Enter or KeyboardKey.KpEnter) EnterPressed = true;
                }
                if (!toGame) return;
                if (down == _gameHeld[i])
                {
                    if (!down) return;
                    // A key the game still thought held from before an overlay: let it go first.
                    input.SetKey(KeyNames.Table[i].Name, false);
                }
                _gameHeld[i] = down;
                input.SetKey(KeyNames.Table[i].Name, down);
                if (!down) return;
                // Shift is read now, as the press came: it may be let go again before the press is handled.
                if (e.Code == (int)KeyboardKey.Tab && ShiftHeld()) _uiPresses.Enqueue(new UiPress(null, -1));
                else _uiPresses.Enqueue(new UiPress(KeyNames.Table[i].Name, 0));
                return;
            }
            case DeviceEventKind.MouseDown or DeviceEventKind.MouseUp:
            {
                if (e.Code != (int)MouseButton.Left) return;
                bool down = e.Kind == DeviceEventKind.MouseDown;
                _pointerDown = down;
                if (down) PointerPressed = true; else PointerReleased = true;
                if (!toGame || float.IsNaN(mouse.X) || down == _gamePointerDown) return;
                _gamePointerDown = down;
                input.QueuePointer(down ? PointerEventKind.Down : PointerEventKind.Up, mouse);
                return;
            }
            case DeviceEventKind.PadDown:
            {
                var b = (GamepadButton)e.Code;
                if (b == GamepadButton.RightFaceDown) EnterPressed = true;
                if (b is GamepadButton.RightFaceRight or GamepadButton.MiddleRight) EscapePressed = true;
                if (!toGame) return;
                var press = b switch
                {
                    GamepadButton.RightFaceDown => new UiPress("Return", 0),
                    GamepadButton.RightFaceRight or GamepadButton.MiddleRight => new UiPress("Escape", 0),
                    GamepadButton.LeftFaceDown or GamepadButton.LeftFaceRight => new UiPress(null, 1),
                    GamepadButton.LeftFaceUp or GamepadButton.LeftFaceLeft => new UiPress(null, -1),
                    _ => default,
                };
                if (press.Key is not null || press.Move != 0) _uiPresses.Enqueue(press);
                return;
            }
        }
    }

    // The index of this poll's first left-button event when it is a press that is let go again in the same poll; else -1.
    int QuickClick()
    {
        int first = -1;
        for (int e = 0; e < _events.Count; e++)
        {
            var ev = _events[e];
            if (ev.Code != (int)MouseButton.Left || ev.Kind is not (DeviceEventKind.MouseDown or DeviceEventKind.MouseUp)) continue;
            if (first < 0)
            {
                if (ev.Kind != DeviceEventKind.MouseDown || _gamePointerDown) return -1;
                first = e;
            }
            else if (ev.Kind == DeviceEventKind.MouseUp) return first;
        }
        return -1;
    }

    bool ShiftHeld()
    {
        int l = IndexOf((int)KeyboardKey.LeftShift), r = IndexOf((int)KeyboardKey.RightShift);
        return (l >= 0 && _gameHeld[l]) || (r >= 0 && _gameHeld[r]);
    }

    void Drive(InputState input)
    {
        float stickX = 0, stickY = 0, rt = 0, lt = 0;
        if (_source.GamepadAvailable)
        {
            stickX = _source.GamepadAxis(GamepadAxis.LeftX);
            stickY = _source.GamepadAxis(GamepadAxis.LeftY);
            float rawR = _source.GamepadAxis(GamepadAxis.RightTrigger);
            float rawL = _source.GamepadAxis(GamepadAxis.LeftTrigger);
            // Triggers rest at -1; a pad that has none reports 0, which must not read as half throttle.
            if (rawR <= -0.9f) _rightTriggerRested = true;
            if (rawL <= -0.9f) _leftTriggerRested = true;
            rt = _rightTriggerRested ? (rawR + 1f) * 0.5f : 0f;
            lt = _leftTriggerRested ? (rawL + 1f) * 0.5f : 0f;
        }
        var (throttle, steer) = DriveAxes.Combine(
            Held(DriveAction.Throttle), Held(DriveAction.Reverse), Held(DriveAction.SteerLeft), Held(DriveAction.SteerRight),
            stickX, stickY, rt, lt);
        input.DeviceThrottle = throttle;
        input.DeviceSteer = steer;
    }

    /// <summary>Counts key presses that became a UI action, so that the host can play the click.</summary>
    public int UiPresses { get; private set; }

    void Bind(GameEngine engine)
    {
        // The action lives in its own method: a closure over a parameter is allocated on every entry.
        if (!ReferenceEquals(_boundEngine, engine)) MakeActions(engine);
    }

    void MakeActions(GameEngine engine)
    {
        _boundEngine = engine;
        // Another engine has settings of its own, whatever their version says.
        _boundVersion = -1;
        _uiPresses.Clear();
        _uiPressesPosted = false;
        _runUiPresses = () =>
        {
            _uiPressesPosted = false;
            while (_uiPresses.TryDequeue(out var p))
            {
                // The same rules as a script's key presses, so that keyboard and scripts agree.
                if (p.Key is null) Host.UIKeys.MoveFocus(engine, backwards: p.Move < 0);
                else if (Host.UIKeys.Press(engine, p.Key) && p.Key != "Tab" && !p.Key.EndsWith("Arrow", StringComparison.Ordinal)) UiPresses++;
            }
        };
    }

    public void Dispose() => (_source as IDisposable)?.Dispose();
}
