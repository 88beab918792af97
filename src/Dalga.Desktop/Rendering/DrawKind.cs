namespace Dalga.Desktop.Rendering;

/// <summary>How a mesh renderer is drawn this frame (see <see cref="DrawClassifier"/>).</summary>
internal enum DrawKind
{
    /// <summary>Merged with the still scenery around it, its light baked in.</summary>
    Scenery,
    /// <summary>Drawn on its own at its (interpolated) pose.</summary>
    Moving,
    /// <summary>Drawn on its own after everything opaque, back to front.</summary>
    Transparent,
}
