namespace Dalga.Engine.Animation;

/// <summary>
/// One line of an animator's choice: play <see cref="Clip"/> when the integer parameter <see cref="Parameter"/>
/// holds <see cref="Value"/> (no parameter: any values) and the object's motion is as <see cref="When"/> says.
/// </summary>
public sealed class AnimatorRule
{
    public string Clip = "";
    public string Parameter = "";
    public int Value;
    public AnimatorMotion When = AnimatorMotion.Any;

    /// <summary>Playback rate of the clip under this rule (a walk slowed to the object's pace).</summary>
    public float Speed = 1f;

    /// <summary>Seconds to blend into the clip; below 0, the animator's own blend time.</summary>
    public float BlendTime = -1f;
}
