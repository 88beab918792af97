using Dalga.Engine.Core;

namespace Dalga.Engine.Rendering;

/// <summary>
/// A view of the scene. A scene may hold several cameras; the one that renders is, among the enabled cameras
/// on objects active in the hierarchy, the one with the highest <see cref="Depth"/>. Between equal depths the
/// first in hierarchy order wins (roots in order, each object before its children, children in order).
/// Switching a camera's object on or off is therefore how a scene cuts between views.
/// </summary>
public sealed class Camera : Behaviour
{
    public float Depth { get; set; }
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 2000f;

    /// <summary>
    /// True when this camera renders rather than <paramref name="other"/>, met earlier in hierarchy order
    /// (null: none met yet). This camera is taken to be enabled and active.
    /// </summary>
    public bool Outranks(Camera? other) => other is null || Depth > other.Depth;

    /// <summary>The camera that renders <paramref name="scene"/> now, or null when none can.</summary>
    public static Camera? Rendering(Scene? scene)
    {
        if (scene is null) return null;
        Camera? best = null;
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], ref best);
        return best;
    }

    static void Visit(GameObject go, ref Camera? best)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Camera { Enabled: true, IsAlive: true } cam && cam.Outranks(best)) best = cam;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject, ref best);
    }
}
