namespace Dalga.Game.mission;

/// <summary>
/// An on-screen drive control that a mouse (or a finger) works: a throttle lever that sets the throttle from
/// where it is held along its height, or a steering pad that steers from where it is held along its width.
/// While it is held it wins over the keys and the pad, and it springs back to rest when let go, so the
/// devices take over again; it is a device itself, so a script's or the autopilot's hold stays as it is.
/// It only drives while its object is shown, which is how hiding the on-screen controls takes the helm away.
/// </summary>
public sealed class DriveControl : ScriptedBehaviour, IPointerHandler
{
    public enum DriveAxis { Throttle, Steer }

    public DriveAxis Axis = DriveAxis.Throttle;

    /// <summary>The knob that shows the control's setting, moved along the control's long side.</summary>
    [SceneRef] public RectTransform? Knob;

    bool _held;

    public bool AcceptsPointer => IsActiveAndEnabled;

    /// <summary>The setting the control gives now, -1..1.</summary>
    public float Value { get; private set; }

    void IPointerHandler.OnPointerDown(Vector2 canvasPoint)
    {
        _held = true;
        Set(canvasPoint);
    }

    void IPointerHandler.OnPointerDrag(Vector2 canvasPoint)
    {
        if (_held) Set(canvasPoint);
    }

    void IPointerHandler.OnPointerUp(Vector2 canvasPoint, bool inside) => Release();

    public override void OnDisable() => Release();

    void Set(Vector2 canvasPoint)
    {
        var engine = GameObject.Scene?.Engine;
        var rt = GameObject.GetComponent<RectTransform>();
        if (engine is null || rt is null) return;
        var r = rt.GetCanvasRect(engine.UI.CanvasSize);
        // Ahead is up the lever; right is right on the pad.
        float v = Axis == DriveAxis.Throttle
            ? 1f - 2f * (canvasPoint.Y - r.Y) / MathF.Max(1f, r.Height)
            : 2f * (canvasPoint.X - r.X) / MathF.Max(1f, r.Width) - 1f;
        Apply(engine, Math.Clamp(v, -1f, 1f));
    }

    void Release()
    {
        if (!_held) return;
        _held = false;
        if (GameObject.Scene?.Engine is { } engine) Apply(engine, null);
    }

    void Apply(GameEngine engine, float? v)
    {
        Value = v ?? 0f;
        if (Axis == DriveAxis.Throttle) engine.Input.TouchThrottle = v;
        else engine.Input.TouchSteer = v;
        if (Knob is not null)
        {
            var p = Knob.AnchoredPosition;
            var parent = GameObject.GetComponent<RectTransform>()!;
            Knob.AnchoredPosition = Axis == DriveAxis.Throttle
                ? new Vector2(p.X, -Value * parent.SizeDelta.Y * 0.4f)
                : new Vector2(Value * parent.SizeDelta.X * 0.4f, p.Y);
        }
    }
}
