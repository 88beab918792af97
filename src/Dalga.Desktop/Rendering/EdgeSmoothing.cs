using Raylib_cs;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// Anti-aliasing after the fact: the 3D view is drawn into a picture the size of the window, which is then
/// drawn to the window through a pass that smooths its stair-stepped edges. The interface goes on top
/// afterwards, untouched. Costs one extra full-window pass instead of four samples a pixel.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    readonly ShaderProgram? _shader;
    RenderTexture2D _target;
    int _width, _height;

    public EdgeSmoothing(EngineLog log)
    {
        try
        {
            _shader = ShaderProgram.Compile("edge smoothing", ShaderSources.Compose("edge-smooth.vert.glsl"), ShaderSources.Compose("edge-smooth.frag.glsl"), log);
        }
        catch (InvalidDataException e)
        {
            log.WriteError($"The edge smoothing shader couldn't be read ({e.Message}); edges are drawn as they are.");
        }
    }

    public bool Available => _shader is not null;

    /// <summary>Starts drawing the 3D view into the picture; false (drawing goes to the window) when there is none.</summary>
    public bool Begin(int width, int height)
    {
        if (_shader is null || width <= 0 || height <= 0) return false;
        if (width != _width || height != _height || _target.Id == 0)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            _width = width;
            _height = height;
            if (_target.Id == 0) return false;
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        return true;
    }

    /// <summary>Whether a picture of this size has been drawn, which <see cref="End"/> can smooth again.</summary>
    public bool HasPicture(int width, int height) => _shader is not null && _target.Id != 0 && width == _width && height == _height;

    /// <summary>Ends the picture and draws it, smoothed, over the whole window.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        var shader = _shader!;
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader.Shader);
        // Render textures are stored bottom up.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, _width, -_height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        _shader?.Dispose();
    }
}
