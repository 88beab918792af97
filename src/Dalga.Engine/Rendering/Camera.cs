namespace Dalga.Engine;

/// <summary>A view of the scene. The active camera with the highest depth is drawn.</summary>
public sealed class Camera : Behaviour
{
    public float depth { get; set; }
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 2000f;
}
