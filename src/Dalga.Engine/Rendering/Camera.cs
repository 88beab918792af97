using Dalga.Engine.Core;

namespace Dalga.Engine.Rendering;

/// <summary>A view of the scene. The active camera with the highest depth is drawn.</summary>
public sealed class Camera : Behaviour
{
    public float Depth { get; set; }
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 2000f;
}
