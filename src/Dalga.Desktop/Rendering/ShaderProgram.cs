/*
 * Turns GLSL text into a GPU shader and sends uniform values to it. Compile is the only way in and
 * gives null on failure, so callers must be ready to go without that shader. Values then go
 * through Loc, which finds a uniform's location, to a setter that takes it.
 */
using Raylib_cs;

namespace Dalga.Desktop.Rendering;

/// <summary>A compiled shader with a material that uses it and cached uniform locations.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public Shader Shader { get; }
    public Raylib_cs.Material Material { get; }

    ShaderProgram(Shader shader)
    {
        Shader = shader;
        var material = Raylib.LoadMaterialDefault();
        // Material is a struct, so the shader goes into this local copy before the property stores
        // it.
        material.Shader = shader;
        Material = material;
    }

    public static ShaderProgram? Compile(string name, string vertex, string fragment, EngineLog log)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib can answer a failed compile with its default shader, so an id other than 0
        // doesn't prove success.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            log.WriteError($"The {name} shader couldn't be compiled; that layer of the picture is left out.");
            return null;
        }
        return new ShaderProgram(shader);
    }

    /// <summary>Looks a uniform up once; later calls cost a dictionary probe and no allocation.</summary>
    public int Loc(string uniform)
    {
        if (_locations.TryGetValue(uniform, out int loc)) return loc;
        loc = Raylib.GetShaderLocation(Shader, uniform);
        // A missing uniform's -1 is kept too, so it isn't looked up again and the setters skip it.
        _locations[uniform] = loc;
        return loc;
    }

    public void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
    public void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2); }
    public void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }

    public void SetFloats(int loc, ReadOnlySpan<float> values)
    {
        // An empty span would pin as a null pointer.
        if (loc < 0 || values.Length == 0) return;
        fixed (float* p = values) Raylib.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Float, values.Length);
    }

    public void SetVec4s(int loc, ReadOnlySpan<Vector4> values)
    {
        if (loc < 0 || values.Length == 0) return;
        // The count is in vectors, not floats: 8 floats make 2.
        fixed (Vector4* p = values) Raylib.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec4, values.Length);
    }

    public void Dispose()
    {
        // The material's maps belong to raylib's default material; only the shader is ours.
        Raylib.UnloadShader(Shader);
    }
}
