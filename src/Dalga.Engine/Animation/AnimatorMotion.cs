namespace Dalga.Engine.Animation;

/// <summary>Whether an animator rule asks its object to be moving, standing still, or either.</summary>
public enum AnimatorMotion
{
    Any,
    Moving,
    Still,
}
