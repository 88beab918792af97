namespace Dalga.Engine.Content;

/// <summary>The checks the scene validator makes; every finding belongs to one.</summary>
public enum SceneRule
{
    /// <summary>The loader refuses the scene (bad JSON, unknown type, field, method or path, wrong value, ...).</summary>
    Load,

    /// <summary>A mesh name the game's catalogue does not have.</summary>
    UnknownMesh,

    /// <summary>A sprite name that is neither in the icon set nor a sprite the game paints at run time.</summary>
    UnknownSprite,

    /// <summary>A sound name the game does not generate.</summary>
    UnknownSound,

    /// <summary>
    /// A material the scene's own files do not define (nor the game's code): it loads only in a run where an
    /// earlier scene defined it, and is refused when the game starts there.
    /// </summary>
    UnknownMaterial,

    /// <summary>A reference member of a component the scenes place that no scene fills, and that is not marked optional.</summary>
    UnfilledReference,

    /// <summary>A file that other files include and that is also written as a scene of its own.</summary>
    IncludedScene,
}
