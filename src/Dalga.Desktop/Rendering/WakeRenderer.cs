/*
 * Rebuilds the foam strips from the tracker's trails on each draw and renders them with one mesh
 * draw; the indices are built once, so only vertex data changes.
 */
using Raylib_cs;

namespace Dalga.Desktop.Rendering;

/// <summary>Draws the foam trails of <see cref="WakeTracker"/> on the waves, blended over the sea.</summary>
internal sealed unsafe class WakeRenderer : IDisposable
{
    readonly ShaderProgram? _shader;
    readonly WakeTracker _tracker;
    readonly GpuMesh? _mesh;

    public WakeRenderer(ShaderProgram? shader, WakeTracker tracker)
    {
        _shader = shader;
        _tracker = tracker;
        // 24 trails of 365 vertices make 8760, which the ushort indices can address.
        _mesh = GpuMesh.CreateDynamic(WakeTrails.MaxTrails * WakeTrails.VerticesPerTrail, WakeTrails.BuildIndices());
    }

    public void Draw(FrameView view, RenderStats stats)
    {
        if (_shader is null || _mesh is null) return;
        int n = WakeTrails.MaxTrails * WakeTrails.VerticesPerTrail;
        // Returns the highest used slot plus one, not a count of live trails: slot 5 alone gives
        // 6, with slots 0 to 4 collapsed.
        int trails = _tracker.Trails.Write(new Span<float>(_mesh.Vertices, n * 3), new Span<float>(_mesh.TexCoords, n * 2), new Span<byte>(_mesh.Colors, n * 4), view.Time);
        if (trails == 0) return;
        _mesh.UpdateDynamic(trails * WakeTrails.VerticesPerTrail);
        // Flushes raylib's queued batch before the state changes below can affect it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        _mesh.Draw(_shader.Material, Matrix4x4.Identity, trails * WakeTrails.TrianglesPerTrail);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        stats.AddDrawCall();
    }

    public void Dispose() => _mesh?.Dispose();
}
