using Dalga.Packages.Ships;

namespace Dalga.Game.mission;

/// <summary>
/// Moves the knob of an on-screen drive control to what reaches the boat: the driven boat's throttle on the
/// lever, its rudder on the pad. Keys, a gamepad, a script and the control itself all drive through the same
/// boat, so the knob shows the helm whichever of them gives it, and rests in the middle while the helm is taken
/// away (an opening, a finished level).
/// </summary>
public sealed class StickDisplay : ScriptedBehaviour
{
    public DriveControl.DriveAxis Axis = DriveControl.DriveAxis.Throttle;

    [SceneRef] public RectTransform? Knob;

    /// <summary>How far the knob goes from the middle at full throttle or full rudder, as a share of the control's long side.</summary>
    public float Travel = 0.4f;

    /// <summary>The setting shown now, -1..1.</summary>
    public float Shown { get; private set; }

    public override void LateUpdate()
    {
        var ship = ActiveVehicle.Of(GameObject.Scene);
        float v = 0;
        if (ship is not null)
        {
            if (Axis == DriveControl.DriveAxis.Throttle) v = ship.Throttle;
            else if (ship.Rudders.Count > 0 && ship.Rudders[0] is { MaxAngle: not 0f } rudder) v = rudder.Angle / MathF.Abs(rudder.MaxAngle);
        }
        Shown = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        var own = GameObject.GetComponent<RectTransform>();
        if (Knob is null || own is null) return;
        var p = Knob.AnchoredPosition;
        // Ahead is up the lever (the canvas's y grows downwards); right is right on the pad.
        Knob.AnchoredPosition = Axis == DriveControl.DriveAxis.Throttle
            ? new Vector2(p.X, -Shown * own.SizeDelta.Y * Travel)
            : new Vector2(Shown * own.SizeDelta.X * Travel, p.Y);
    }
}
