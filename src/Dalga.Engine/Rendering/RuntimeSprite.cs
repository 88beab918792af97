namespace Dalga.Engine.Rendering;

/// <summary>An RGBA image made at run time (a map of the land, a gradient), drawn like any sprite.</summary>
public sealed class RuntimeSprite
{
    public RuntimeSprite(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data must hold width*height RGBA bytes.", nameof(rgba));
        Name = name; Width = width; Height = height; Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped on every change so the host re-uploads the texture.</summary>
    public int Version { get; private set; }

    public void Update(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("Pixel data must hold width*height RGBA bytes.", nameof(rgba));
        Pixels = rgba;
        Version++;
    }
}
