using System.Reflection;
using Dalga.Engine.Content;
using Dalga.Game;
using Dalga.Packages;

namespace Dalga.Testing;

/// <summary>Engines readied as the game readies its own, over the shipped scene files or scenes made by a test.</summary>
public static class TestGame
{
    /// <summary>Where the game's scene files name their component classes.</summary>
    public static IReadOnlyList<Assembly> Assemblies { get; } = new[] { PackagesAssembly.Assembly, GameAssembly.Assembly };

    /// <summary>The game's scene files (the copy beside the test binaries unless <paramref name="root"/> says otherwise).</summary>
    public static FileSceneProvider Scenes(string? root = null) => new(root, Assemblies);

    public static GameEngine Create(ISceneProvider? scenes = null, int? seed = null, bool rethrow = true, string? prefsFile = null)
    {
        var engine = TestEngine.Create(scenes ?? Scenes(), seed, rethrow, prefsFile);
        GameAssembly.PrepareEngine(engine);
        return engine;
    }

    /// <summary>A game engine with <paramref name="scene"/> open.</summary>
    public static GameEngine Open(string scene, ISceneProvider? scenes = null, int? seed = null, bool rethrow = true)
    {
        var engine = Create(scenes, seed, rethrow);
        try
        {
            engine.Open(scene);
        }
        catch
        {
            engine.Dispose();
            throw;
        }
        return engine;
    }

    /// <summary>A game engine with the one scene <paramref name="build"/> makes, already open.</summary>
    public static GameEngine Start(string scene, Action<Scene> build, int? seed = null, bool rethrow = true)
        => Open(scene, new CodeSceneProvider().Add(scene, build), seed, rethrow);
}
