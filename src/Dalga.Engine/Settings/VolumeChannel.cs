namespace Dalga.Engine.Settings;

/// <summary>The three volume controls: everything, the music sources, and every other sound.</summary>
public enum VolumeChannel
{
    Master,
    Music,
    Effects,
}
