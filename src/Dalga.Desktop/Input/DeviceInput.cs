using Dalga.Engine.Settings;
using Raylib_cs;

namespace Dalga.Desktop.Input;

/// <summary>
/// Reads keyboard, mouse and gamepad each frame into the engine's input state. UI actions (Esc, Enter,
/// Space, Tab, pad A/B) are posted to the engine's main-thread queue so they run inside the frame like a click.
/// </summary>
internal sealed class DeviceInput
{
    readonly bool[] _held = new bool[KeyNames.Table.Length];
    Vector2 _lastMouse = new(float.NaN);
    bool _mouseHeld;
    bool _leftTriggerRested, _rightTriggerRested;
    bool _padA, _padB, _padUp, _padDown, _padLeft, _padRight, _padStart;
    GameEngine? _boundEngine;
    Action? _escape, _enter, _space, _focusNext, _focusPrevious, _arrowNext, _arrowPrevious, _padNext, _padPrevious, _pause;

    // The player's keys, resolved to device keys whenever the settings change (Null where a slot is free).
    readonly KeyboardKey[,] _bound = new KeyboardKey[PlayerSettings.Actions.Count, PlayerSettings.SlotsPerAction];
    int _boundVersion = -1;
    static readonly Dictionary<string, KeyboardKey> _byName = BuildNames();

    static Dictionary<string, KeyboardKey> BuildNames()
    {
        var map = new Dictionary<string, KeyboardKey>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, name) in KeyNames.Table) map[name] = key;
        return map;
    }

    /// <summary>The device key of a key name; Null for a name no key has.</summary>
    internal static KeyboardKey DeviceKey(string name)
        => !string.IsNullOrEmpty(name) && _byName.TryGetValue(name, out var k) ? k : KeyboardKey.Null;

    void ResolveBindings(PlayerSettings settings)
    {
        if (settings.Version == _boundVersion) return;
        _boundVersion = settings.Version;
        foreach (var action in PlayerSettings.Actions)
            for (int s = 0; s < PlayerSettings.SlotsPerAction; s++) _bound[(int)action, s] = DeviceKey(settings.Key(action, s));
    }

    bool Held(DriveAction action)
    {
        for (int s = 0; s < PlayerSettings.SlotsPerAction; s++)
            if (_bound[(int)action, s] != KeyboardKey.Null && Raylib.IsKeyDown(_bound[(int)action, s])) return true;
        return false;
    }

    bool Pressed(DriveAction action)
    {
        for (int s = 0; s < PlayerSettings.SlotsPerAction; s++)
            if (_bound[(int)action, s] != KeyboardKey.Null && Raylib.IsKeyPressed(_bound[(int)action, s])) return true;
        return false;
    }

    /// <summary>Pressed-this-frame flags an overlay reads.</summary>
    public bool EscapePressed { get; private set; }
    public bool EnterPressed { get; private set; }

    /// <summary>
    /// Polls devices. With <paramref name="toGame"/> false (an overlay owns input) the game sees every key
    /// released and the boat's axes at rest.
    /// </summary>
    public void Poll(GameEngine engine, bool toGame, Func<Vector2, Vector2> windowToCanvas)
    {
        Bind(engine);
        var input = engine.Input;
        bool pad = Raylib.IsGamepadAvailable(0);
        bool padA = pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
        bool padB = pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight);
        bool padStart = pad && Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight);
        bool padUp = pad && Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp);
        bool padDown = pad && Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown);
        bool padLeft = pad && Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft);
        bool padRight = pad && Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight);
        bool aPressed = padA && !_padA, bPressed = (padB && !_padB) || (padStart && !_padStart);
        bool upPressed = (padUp && !_padUp) || (padLeft && !_padLeft), downPressed = (padDown && !_padDown) || (padRight && !_padRight);
        _padA = padA; _padB = padB; _padStart = padStart; _padUp = padUp; _padDown = padDown; _padLeft = padLeft; _padRight = padRight;
        ResolveBindings(engine.Settings);

        EscapePressed = Raylib.IsKeyPressed(KeyboardKey.Escape) || bPressed;
        EnterPressed = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || aPressed;

        if (!toGame)
        {
            for (int i = 0; i < _held.Length; i++)
                if (_held[i]) { _held[i] = false; input.SetKey(KeyNames.Table[i].Name, false); }
            if (_mouseHeld)
            {
                _mouseHeld = false;
                input.QueuePointer(PointerEventKind.Up, new Vector2(-10000, -10000));
            }
            input.DeviceThrottle = 0;
            input.DeviceSteer = 0;
            return;
        }

        for (int i = 0; i < _held.Length; i++)
        {
            bool down = Raylib.IsKeyDown(KeyNames.Table[i].Key);
            if (down != _held[i])
            {
                _held[i] = down;
                input.SetKey(KeyNames.Table[i].Name, down);
            }
        }

        var d = engine.Dispatcher;
        if (EscapePressed) d.Post(_escape!);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || aPressed) d.Post(_enter!);
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) d.Post(_space!);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (Raylib.IsKeyPressed(KeyboardKey.Tab) && !shift) d.Post(_focusNext!);
        if (Raylib.IsKeyPressed(KeyboardKey.Tab) && shift) d.Post(_focusPrevious!);
        if (downPressed) d.Post(_padNext!);
        if (upPressed) d.Post(_padPrevious!);
        if (Raylib.IsKeyPressed(KeyboardKey.Down) || Raylib.IsKeyPressed(KeyboardKey.Right)) d.Post(_arrowNext!);
        if (Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressed(KeyboardKey.Left)) d.Post(_arrowPrevious!);
        if (Pressed(DriveAction.Pause)) d.Post(_pause!);

        // Mouse (and touch, which the window system reports as the mouse).
        var mouse = windowToCanvas(Raylib.GetMousePosition());
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (mouse != _lastMouse && !float.IsNaN(mouse.X))
        {
            input.QueuePointer(PointerEventKind.Move, mouse);
            _lastMouse = mouse;
        }
        if (pressed && !_mouseHeld) { input.QueuePointer(PointerEventKind.Down, mouse); _mouseHeld = true; }
        if (released && _mouseHeld) { input.QueuePointer(PointerEventKind.Up, mouse); _mouseHeld = false; }

        // Driving.
        float stickX = 0, stickY = 0, rt = 0, lt = 0;
        if (pad)
        {
            stickX = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            stickY = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            float rawR = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger);
            float rawL = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger);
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

    /// <summary>Set by the host when a key press became a UI action, so that it can play the click.</summary>
    public int UiPresses { get; private set; }

    void Bind(GameEngine engine)
    {
        // The actions live in their own method: a closure over a parameter is allocated on every entry.
        if (!ReferenceEquals(_boundEngine, engine)) MakeActions(engine);
    }

    void MakeActions(GameEngine engine)
    {
        _boundEngine = engine;
        // The same rules as a script's key presses, so that keyboard and scripts agree.
        _escape = () => { if (Host.UIKeys.Press(engine, "Escape")) UiPresses++; };
        _enter = () => { if (Host.UIKeys.Press(engine, "Return")) UiPresses++; };
        _space = () => { if (Host.UIKeys.Press(engine, "Space")) UiPresses++; };
        _focusNext = () => Host.UIKeys.Press(engine, "Tab");
        _focusPrevious = () => Host.UIKeys.MoveFocus(engine, backwards: true);
        _padNext = () => Host.UIKeys.MoveFocus(engine, backwards: false);
        _padPrevious = () => Host.UIKeys.MoveFocus(engine, backwards: true);
        _arrowNext = () => Host.UIKeys.Press(engine, "DownArrow");
        _arrowPrevious = () => Host.UIKeys.Press(engine, "UpArrow");
        _pause = () => { if (Host.UIKeys.Pause(engine)) UiPresses++; };
    }
}
