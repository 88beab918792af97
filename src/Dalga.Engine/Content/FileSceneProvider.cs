using System.Reflection;
using Dalga.Engine.Core;

namespace Dalga.Engine.Content;

/// <summary>
/// Builds scenes from the JSON files of a scenes folder: scene "Home" is Home.json directly in the folder;
/// files in subfolders are includes. Component classes are looked up by simple name in the engine's
/// assembly and the ones given here.
/// </summary>
public sealed class FileSceneProvider : ISceneProvider
{
    /// <summary>The scenes folder next to the running binaries, where the game's build copies its scene files.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Scenes");

    public FileSceneProvider(string? root = null, IEnumerable<Assembly>? assemblies = null)
    {
        Root = Path.GetFullPath(root ?? DefaultRoot);
        var list = new List<Assembly> { typeof(GameEngine).Assembly };
        if (assemblies is not null) list.AddRange(assemblies);
        Assemblies = list;
        Types = new ComponentTypes(list);
    }

    public string Root { get; }

    /// <summary>
    /// The game's assets, when the scenes are loaded to be played: a mesh name it does not know is then refused
    /// at load instead of drawing nothing.
    /// </summary>
    public IAssetCatalogue? KnownAssets { get; init; }
    public IReadOnlyList<Assembly> Assemblies { get; }
    internal ComponentTypes Types { get; }

    /// <summary>Scene names are plain file names: no folders, no dots in front.</summary>
    public static bool IsValidSceneName(string name)
        => !string.IsNullOrWhiteSpace(name) && name[0] != '.' && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
           && !name.Contains('/') && !name.Contains('\\') && name.Trim() == name;

    public bool HasScene(string name) => IsValidSceneName(name) && File.Exists(Path.Combine(Root, name + ".json"));

    /// <summary>
    /// Every scene of the folder, in name order: the files directly in it that no other file includes
    /// (a shared include such as World.json may sit beside the scenes that use it).
    /// </summary>
    public IReadOnlyList<string> SceneNames()
    {
        if (!Directory.Exists(Root)) return Array.Empty<string>();
        var included = IncludeScanner.IncludedFiles(Root);
        var names = new List<string>();
        foreach (var file in Directory.GetFiles(Root, "*.json", SearchOption.TopDirectoryOnly))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (IsValidSceneName(name) && !included.Contains(name + ".json")) names.Add(name);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    public void Build(string name, Scene scene) => Build(name, scene, null);

    /// <summary>Builds the scene, writing what it read and bound into <paramref name="report"/>.</summary>
    public void Build(string name, Scene scene, SceneLoadReport? report)
    {
        if (!IsValidSceneName(name)) throw new SceneLoadException($"'{name}' is not a scene name");
        new SceneBuilder(this, scene, report).Build(name);
    }

    /// <summary>
    /// Builds one shared part (a file scenes include, such as World.json) into <paramref name="scene"/> as if a scene
    /// included only it: for tools and test rigs that want a part on its own. The path is relative to the folder.
    /// </summary>
    public void BuildPart(string file, Scene scene, SceneLoadReport? report = null)
        => new SceneBuilder(this, scene, report).BuildPart(file);
}
