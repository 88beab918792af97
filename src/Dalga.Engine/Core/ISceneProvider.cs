
namespace Dalga.Engine.Core;

/// <summary>Builds scenes by name: from scene files in the game, from code in tests.</summary>
public interface ISceneProvider
{
    bool HasScene(string name);

    /// <summary>Fills <paramref name="scene"/> with its objects; throws <see cref="SceneLoadException"/> when the scene is broken.</summary>
    void Build(string name, Scene scene);
}

/// <summary>A scene that cannot be loaded; the message names the file, object and field at fault.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string message) : base(message) { }
    public SceneLoadException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Scenes built by code, for tests and development scenes.</summary>
public sealed class CodeSceneProvider : ISceneProvider
{
    readonly Dictionary<string, Action<Scene>> _builders = new();

    public CodeSceneProvider Add(string name, Action<Scene> build) { _builders[name] = build; return this; }
    public bool HasScene(string name) => _builders.ContainsKey(name);
    public void Build(string name, Scene scene) => _builders[name](scene);
}

/// <summary>Asks several providers in turn.</summary>
public sealed class CompositeSceneProvider : ISceneProvider
{
    readonly List<ISceneProvider> _providers = new();
    public CompositeSceneProvider(params ISceneProvider[] providers) { _providers.AddRange(providers); }
    public void Add(ISceneProvider p) => _providers.Add(p);
    public bool HasScene(string name) => _providers.Exists(p => p.HasScene(name));
    public void Build(string name, Scene scene) => _providers.First(p => p.HasScene(name)).Build(name, scene);
}
