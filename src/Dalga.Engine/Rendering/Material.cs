using Dalga.Engine.Core;

namespace Dalga.Engine.Rendering;

/// <summary>A shared surface: every renderer that uses it shows its colour.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        this.Name = name;
        this.Color = color;
    }

    public string Name { get; }

    /// <summary>The main colour.</summary>
    public Color Color { get; set; }

    /// <summary>0 matte .. 1 glossy; the renderer's specular strength.</summary>
    public float Glossiness { get; set; } = 0.2f;

    public override string ToString() => Name;
}
