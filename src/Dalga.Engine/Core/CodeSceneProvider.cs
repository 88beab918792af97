namespace Dalga.Engine.Core;

/// <summary>Scenes built by code, for tests and development scenes.</summary>
public sealed class CodeSceneProvider : ISceneProvider
{
    readonly Dictionary<string, Action<Scene>> _builders = new();

    public CodeSceneProvider Add(string name, Action<Scene> build) { _builders[name] = build; return this; }
    public bool HasScene(string name) => _builders.ContainsKey(name);
    public void Build(string name, Scene scene) => _builders[name](scene);
}
