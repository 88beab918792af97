namespace Dalga.Engine.Animation;

/// <summary>
/// A component that moves its object, or the objects under it, by code from frame to frame. A renderer draws
/// such objects where they are each frame instead of merging them into the static scenery.
/// </summary>
public interface IMovesObject
{
}
