/*
 * Delegates to the first provider, in the order added, that has the scene, so earlier ones shadow
 * later ones. Build throws when none has it.
 */
namespace Dalga.Engine.Core;

/// <summary>Asks several providers in turn.</summary>
public sealed class CompositeSceneProvider : ISceneProvider
{
    readonly List<ISceneProvider> _providers = new();
    public CompositeSceneProvider(params ISceneProvider[] providers) { _providers.AddRange(providers); }
    public void Add(ISceneProvider p) => _providers.Add(p);
    public bool HasScene(string name) => _providers.Exists(p => p.HasScene(name));
    public void Build(string name, Scene scene) => _providers.First(p => p.HasScene(name)).Build(name, scene);
}
