using Raylib_cs;

namespace Dalga.Desktop.Input;

/// <summary>
/// The window's devices through raylib, which polls them once a frame. A key pressed and released inside one
/// poll leaves no trace in its up/down state, but it does in raylib's queue of pressed keys, so keys are read
/// from that queue first and from the state after. Mouse buttons have no such queue: where the X server can
/// report them (<see cref="X11ButtonWatch"/>) their presses come from there in order, otherwise from the state.
/// Gamepads are read once a frame by the window system itself, so a pad button is latched per frame.
/// </summary>
internal sealed class RaylibInputSource : IInputSource, IDisposable
{
    static readonly GamepadButton[] _padButtons =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.MiddleRight,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
    };

    readonly bool[] _keyDown = new bool[KeyNames.Table.Length];
    readonly int[] _indexByCode = BuildIndex();
    readonly bool[] _padDown = new bool[_padButtons.Length];
    readonly X11ButtonWatch? _x11;
    readonly List<bool> _x11Buttons = new(8);
    bool _mouseDown;
    int _disagreeFrames;

    public RaylibInputSource()
    {
        _x11 = X11ButtonWatch.TryOpen();
    }

    static int[] BuildIndex()
    {
        int max = 0;
        foreach (var (key, _) in KeyNames.Table) max = Math.Max(max, (int)key);
        var index = new int[max + 1];
        Array.Fill(index, -1);
        for (int i = 0; i < KeyNames.Table.Length; i++) index[(int)KeyNames.Table[i].Key] = i;
        return index;
    }

    /// <summary>Whether mouse presses come from the X server (and so survive a press and release within one frame).</summary>
    public bool LatchesMouse => _x11 is not null;

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public bool GamepadAvailable => Raylib.IsGamepadAvailable(0);

    public float GamepadAxis(GamepadAxis axis) => Raylib.GetGamepadAxisMovement(0, axis);

    public void ReadEvents(List<DeviceEvent> events)
    {
        ReadKeys(events);
        ReadMouse(events);
        ReadPad(events);
    }

    void ReadKeys(List<DeviceEvent> events)
    {
        // Presses, in the order they came. A key already down that is in the queue again was let go and
        // pressed again inside the frame.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (code < 0 || code >= _indexByCode.Length || _indexByCode[code] < 0) continue;
            int i = _indexByCode[code];
            if (_keyDown[i]) events.Add(DeviceEvent.KeyUp(KeyNames.Table[i].Key));
            events.Add(DeviceEvent.KeyDown(KeyNames.Table[i].Key));
            _keyDown[i] = true;
        }
        // Then releases, and whatever the queue missed (it holds a limited number per frame).
        for (int i = 0; i < _keyDown.Length; i++)
        {
            bool now = Raylib.IsKeyDown(KeyNames.Table[i].Key);
            if (now == _keyDown[i]) continue;
            _keyDown[i] = now;
            events.Add(now ? DeviceEvent.KeyDown(KeyNames.Table[i].Key) : DeviceEvent.KeyUp(KeyNames.Table[i].Key));
        }
    }

    void ReadMouse(List<DeviceEvent> events)
    {
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_x11 is not null)
        {
            _x11Buttons.Clear();
            _x11.Read(_x11Buttons);
            bool inWindow = Raylib.IsCursorOnScreen();
            foreach (bool down in _x11Buttons)
            {
                // The server reports the buttons of the whole screen: a press counts only over the window.
                if (down == _mouseDown || (down && !inWindow)) continue;
                _mouseDown = down;
                events.Add(down ? DeviceEvent.MouseDown(MouseButton.Left) : DeviceEvent.MouseUp(MouseButton.Left));
            }
            // Some presses never reach the raw stream (a touch screen's emulated pointer may not). When the
            // window's own state has disagreed for a few frames with no word from the server, it is believed;
            // waiting keeps a stream that is merely a frame late from pressing twice.
            _disagreeFrames = held != _mouseDown && _x11Buttons.Count == 0 ? _disagreeFrames + 1 : 0;
            if (_disagreeFrames < 3) return;
            _disagreeFrames = 0;
        }
        if (held == _mouseDown) return;
        _mouseDown = held;
        events.Add(held ? DeviceEvent.MouseDown(MouseButton.Left) : DeviceEvent.MouseUp(MouseButton.Left));
    }

    void ReadPad(List<DeviceEvent> events)
    {
        bool pad = Raylib.IsGamepadAvailable(0);
        for (int i = 0; i < _padButtons.Length; i++)
        {
            bool now = pad && Raylib.IsGamepadButtonDown(0, _padButtons[i]);
            if (now == _padDown[i]) continue;
            _padDown[i] = now;
            events.Add(now ? DeviceEvent.PadDown(_padButtons[i]) : DeviceEvent.PadUp(_padButtons[i]));
        }
    }

    public void Dispose() => _x11?.Dispose();
}
