using Dalga.Engine.Rendering;
using Dalga.Game.Art;

namespace Dalga.Game.Tests.Art;

/// <summary>The game's meshes in a library of their own, each generated once for the test class that shares it.</summary>
public sealed class GeneratedArt
{
    public MeshLibrary Meshes { get; } = new();

    public GeneratedArt() => GameArt.RegisterAll(Meshes);

    public Mesh Get(string name) => Meshes.Get(name) ?? throw new Xunit.Sdk.XunitException($"{name} is not registered");
}
