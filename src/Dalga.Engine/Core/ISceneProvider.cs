namespace Dalga.Engine.Core;

/// <summary>Builds scenes by name: from scene files in the game, from code in tests.</summary>
public interface ISceneProvider
{
    bool HasScene(string name);

    /// <summary>Fills <paramref name="scene"/> with its objects; throws <see cref="SceneLoadException"/> when the scene is broken.</summary>
    void Build(string name, Scene scene);
}
