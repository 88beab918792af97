using Dalga.Engine.Animation;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// The one rule for what counts as still scenery. Anything under a non-kinematic body moves with physics,
/// anything under a component that moves it by code (<see cref="IMovesObject"/>) moves every frame, a
/// renderer that kept changing after it was merged is drawn on its own for good, and see-through materials
/// are blended after the opaque world; everything else is merged.
/// </summary>
internal static class DrawClassifier
{
    public static DrawKind Classify(Rigidbody? body, bool moving, RendererRecord record, bool transparent)
    {
        if (transparent) return DrawKind.Transparent;
        if (body is not null || moving || record.ChangesOften) return DrawKind.Moving;
        return DrawKind.Scenery;
    }

    /// <summary>Whether any of the renderer's materials lets the world behind it show through.</summary>
    public static bool IsTransparent(Material?[] materials)
    {
        bool transparent = false;
        for (int i = 0; i < materials.Length; i++) if (materials[i] is { } m && m.Color.A < 0.995f) transparent = true;
        return transparent;
    }
}
