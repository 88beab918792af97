namespace Dalga.Engine;

/// <summary>A shared surface: every renderer that uses it shows its colour.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    public string name { get; }

    /// <summary>The main colour.</summary>
    public Color color { get; set; }

    /// <summary>0 matte .. 1 glossy; the renderer's specular strength.</summary>
    public float glossiness { get; set; } = 0.2f;

    public override string ToString() => name;
}
