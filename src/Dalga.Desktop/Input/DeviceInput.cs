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
    bool _padA, _padB, _padUp, _padDown, _padStart;
    GameEngine? _boundEngine;
    Action? _escape, _enter, _space, _focusNext, _focusPrevious;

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
        bool aPressed = padA && !_padA, bPressed = (padB && !_padB) || (padStart && !_padStart);
        bool upPressed = padUp && !_padUp, downPressed = padDown && !_padDown;
        _padA = padA; _padB = padB; _padStart = padStart; _padUp = padUp; _padDown = padDown;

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
        if ((Raylib.IsKeyPressed(KeyboardKey.Tab) && !shift) || downPressed) d.Post(_focusNext!);
        if ((Raylib.IsKeyPressed(KeyboardKey.Tab) && shift) || upPressed) d.Post(_focusPrevious!);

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
            Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up),
            Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down),
            Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left),
            Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right),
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
        var ui = engine.UI;
        // The same rules as a script's key presses, so that keyboard and scripts agree.
        _escape = () => { if (Host.UIKeys.Press(engine, "Escape")) UiPresses++; };
        _enter = () => { if (Host.UIKeys.Press(engine, "Return")) UiPresses++; };
        _space = () => { if (Host.UIKeys.Press(engine, "Space")) UiPresses++; };
        _focusNext = () => Host.UIKeys.Press(engine, "Tab");
        _focusPrevious = () => ui.FocusNext(backwards: true);
    }
}
