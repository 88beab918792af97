using Raylib_cs;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// The sky with the sun over the piece of the screen above the horizon (all of it when the camera rolls),
/// then the clouds. Drawn first and without writing depth, so that everything after covers it.
/// </summary>
internal sealed class SkyRenderer : IDisposable
{
    readonly ShaderProgram? _sky, _cloud;
    readonly GpuMesh?[] _clouds;

    public SkyRenderer(ShaderProgram? sky, ShaderProgram? cloud)
    {
        _sky = sky;
        _cloud = cloud;
        _clouds = Array.ConvertAll(SkyDecor.Clouds(), GpuMesh.Upload);
    }

    public void Draw(FrameView view, RenderStats stats, bool clouds)
    {
        if (_sky is null) return;
        var cam = view.Camera!;
        var camPos = view.CameraPosition;
        var camRot = view.CameraRotation;
        float tanY = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        float tanX = tanY * view.Width / view.Height;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        _sky.Set(_sky.Loc("camRight"), right);
        _sky.Set(_sky.Loc("camUp"), up);
        _sky.Set(_sky.Loc("camForward"), fwd);
        _sky.Set(_sky.Loc("tanHalf"), new Vector2(tanX, tanY));

        float bottom = -1f;
        if (MathF.Abs(right.Y) < 0.02f)
        {
            // The horizon is a level line: the screen height of a far point straight ahead on the sea.
            var ahead = new Vector3(fwd.X, 0, fwd.Z);
            if (ahead.LengthSquared() > 1e-6f)
            {
                var far = camPos + Vector3.Normalize(ahead) * (cam.FarClipPlane * 0.98f);
                far.Y = 0;
                var clip = ViewMath.Project(far, view.ViewProjection);
                if (clip.W > 0) bottom = Math.Clamp(clip.Y / clip.W - 0.04f, -1f, 1f);
            }
        }
        if (bottom >= 1f) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sky.Shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, bottom, 0); Rlgl.Vertex3f(1f, bottom, 0); Rlgl.Vertex3f(1f, 1f, 0); Rlgl.Vertex3f(-1f, 1f, 0);
        Rlgl.End();
        Raylib.EndShaderMode();
        stats.AddDrawCall();

        if (_cloud is not null && clouds) DrawClouds(view, stats);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void DrawClouds(FrameView view, RenderStats stats)
    {
        var cloud = _cloud!;
        var camPos = view.CameraPosition;
        // Clouds keep their distance: they travel with the camera and drift slowly round it.
        var world = Matrix4x4.CreateRotationY(view.Time * 0.004f) * Matrix4x4.CreateTranslation(camPos.X, 0, camPos.Z);
        cloud.Set(cloud.Loc("fogScale"), 0.55f);
        // Puffs are closed and seen from outside: their far sides need no drawing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        foreach (var group in _clouds)
        {
            if (group is null) continue;
            // They are drawn on the far plane however far they are, so only the sides of the view count.
            var centre = Vector3.Transform((group.Min + group.Max) * 0.5f, world);
            if (!view.Frustum.SphereWithinSides(centre, (group.Max - group.Min).Length() * 0.5f)) continue;
            // The puffs are closed (SkyDecor shares their corners), so their facets leave no sky between them.
            group.Draw(cloud.Material, world);
            stats.AddDrawCall();
        }
    }

    public void Dispose()
    {
        foreach (var c in _clouds) c?.Dispose();
    }
}
