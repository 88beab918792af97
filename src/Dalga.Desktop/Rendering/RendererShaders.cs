namespace Dalga.Desktop.Rendering;

/// <summary>
/// The renderer's compiled shaders. One that does not compile is null (and logged): the part of the picture
/// it draws is left out and the rest still draws.
/// </summary>
internal sealed class RendererShaders : IDisposable
{
    readonly ShaderProgram?[] _all;

    public RendererShaders(EngineLog log)
    {
        Lit = ShaderProgram.Compile("mesh", ShaderSources.LitVertex, ShaderSources.LitFragment, log);
        Scenery = ShaderProgram.Compile("scenery", ShaderSources.StaticVertex, ShaderSources.StaticFragment, log);
        Water = ShaderProgram.Compile("water", ShaderSources.WaterVertex, ShaderSources.WaterFragment, log);
        WaterCalm = ShaderProgram.Compile("calm water", ShaderSources.WaterVertex, ShaderSources.WaterCalmFragment, log);
        Wake = ShaderProgram.Compile("wake", ShaderSources.WakeVertex, ShaderSources.WakeFragment, log);
        Sky = ShaderProgram.Compile("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment, log);
        Cloud = ShaderProgram.Compile("cloud", ShaderSources.GlowVertex, ShaderSources.GlowFragment, log);
        _all = [Lit, Scenery, Water, WaterCalm, Wake, Sky, Cloud];
    }

    public ShaderProgram? Lit { get; }
    public ShaderProgram? Scenery { get; }
    public ShaderProgram? Water { get; }
    public ShaderProgram? WaterCalm { get; }
    public ShaderProgram? Wake { get; }
    public ShaderProgram? Sky { get; }
    public ShaderProgram? Cloud { get; }

    /// <summary>Hands the frame's light, haze and waves to every shader.</summary>
    public void ApplyAtmosphere(Atmosphere atmosphere, FrameView view)
    {
        foreach (var p in _all)
        {
            if (p is null) continue;
            atmosphere.Apply(p, view.CameraPosition, view.Time);
        }
        Lit?.Set(Lit.Loc("opacity"), 1f);
    }

    public void Dispose()
    {
        foreach (var p in _all) p?.Dispose();
    }
}
