namespace Dalga.Desktop.Rendering;

/// <summary>
/// The sea: a grid that travels with the camera, scaled with its height, of which only the sector facing the
/// view is drawn when the camera looks out rather than down. Only the triangles that can show the sun's
/// glitter pay for it per pixel.
/// </summary>
internal sealed class SeaRenderer : IDisposable
{
    readonly ShaderProgram? _water, _calm;
    readonly SeaMesh? _whole;
    readonly SeaMesh?[] _sectors = new SeaMesh?[WaterGrid.SectorHalfAngles.Length];

    public SeaRenderer(ShaderProgram? water, ShaderProgram? calm)
    {
        _water = water;
        _calm = calm;
        _whole = SeaMesh.Create(WaterGrid.Build());
        for (int i = 0; i < _sectors.Length; i++) _sectors[i] = SeaMesh.Create(WaterGrid.Build(WaterGrid.SectorHalfAngles[i]));
    }

    public void Draw(FrameView view, Atmosphere atmosphere, RenderStats stats)
    {
        if (_water is null || _whole is null) return;
        var camPos = view.CameraPosition;
        var camRot = view.CameraRotation;
        float scale = Math.Clamp(camPos.Y / 12f, 1f, 40f);
        // Looking out rather than down, only the sea ahead can be seen: draw the sector that faces the view.
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var mesh = _whole;
        float yaw = 0;
        if (fwd.Y > -0.62f && new Vector2(fwd.X, fwd.Z).LengthSquared() > 1e-4f)
        {
            yaw = MathF.Atan2(fwd.X, fwd.Z);
            float tanY = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
            int i = WaterGrid.SectorFor(camRot, tanY * view.Aspect, tanY);
            if (i >= 0 && _sectors[i] is { } sector) mesh = sector;
        }
        var world = Matrix4x4.CreateScale(scale, 1, scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(camPos.X, 0, camPos.Z);
        var spacing = new Vector2(WaterGrid.FirstSpacing * scale, WaterGrid.Growth - 1f);
        foreach (var p in (ReadOnlySpan<ShaderProgram?>)[_water, _calm])
        {
            if (p is null) continue;
            p.Set(p.Loc("gridSpacing"), spacing);
            p.Set(p.Loc("deepColor"), Atmosphere.DeepWater);
            p.Set(p.Loc("shallowColor"), Atmosphere.ShallowWater);
        }
        var sun = atmosphere.SunColor;
        float reach = _calm is null ? float.PositiveInfinity : SeaGlint.Reach(MathF.Max(sun.X, MathF.Max(sun.Y, sun.Z)));
        mesh.Split(world, camPos, atmosphere.SunDirection, atmosphere.WavePhases, reach);
        if (_calm is not null && mesh.Calm.TriangleCount > 0)
        {
            mesh.Calm.Draw(_calm.Material, world);
            stats.AddDrawCall();
        }
        if (mesh.Glint.TriangleCount > 0)
        {
            mesh.Glint.Draw(_water.Material, world);
            stats.AddDrawCall();
        }
        stats.AddTriangles(mesh.Calm.TriangleCount + mesh.Glint.TriangleCount);
    }

    public void Dispose()
    {
        _whole?.Dispose();
        foreach (var m in _sectors) m?.Dispose();
    }
}
