/*
 * Compiles the seven shader programs on construction and owns them until Dispose. Build composes a
 * program's two sources and compiles them; a failure gives null, so whoever takes a program from a
 * property must allow for that. ApplyAtmosphere runs once a frame before the passes draw, since
 * they rely on the values it sets.
 */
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
        Lit = Build("mesh", "lit.vert.glsl", "lit.frag.glsl", log);
        Scenery = Build("scenery", "scenery.vert.glsl", "scenery.frag.glsl", log);
        Water = Build("water", "water.vert.glsl", "water.frag.glsl", log);
        // Shares its vertex shader with Water, so an edit to water.vert.glsl changes both.
        WaterCalm = Build("calm water", "water.vert.glsl", "water-calm.frag.glsl", log);
        Wake = Build("wake", "wake.vert.glsl", "wake.frag.glsl", log);
        Sky = Build("sky", "sky.vert.glsl", "sky.frag.glsl", log);
        Cloud = Build("cloud", "cloud.vert.glsl", "cloud.frag.glsl", log);
        // ApplyAtmosphere and Dispose loop over this array: a program left out of it would get no
        // light and never be released.
        _all = [Lit, Scenery, Water, WaterCalm, Wake, Sky, Cloud];
    }

    static ShaderProgram? Build(string name, string vertexFile, string fragmentFile, EngineLog log)
    {
        string vertex, fragment;
        // Only InvalidDataException drops the layer; another exception leaves the constructor.
        try
        {
            vertex = ShaderSources.Compose(vertexFile);
            fragment = ShaderSources.Compose(fragmentFile);
        }
        catch (InvalidDataException e)
        {
            log.WriteError($"The {name} shader couldn't be read ({e.Message}); that layer of the picture is left out.");
            return null;
        }
        return ShaderProgram.Compile(name, vertex, fragment, log);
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
        // A uniform keeps its last value, so each frame starts again from full opacity.
        Lit?.Set(Lit.Loc("opacity"), 1f);
    }

    public void Dispose()
    {
        foreach (var p in _all) p?.Dispose();
    }
}
