using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// Draws the active scene through its camera. A walk over the scene (<see cref="SceneWalk"/>) finds what there
/// is to see; then the parts draw it in the order <see cref="RenderPasses.DrawInOrder"/> gives: the sky
/// (<see cref="SkyRenderer"/>), the sea (<see cref="SeaRenderer"/>), the merged still scenery
/// (<see cref="StaticScenery"/>), things drawn one by one (<see cref="ObjectDraws"/>) and the wakes
/// (<see cref="WakeRenderer"/>).
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    static readonly RlColor _plainBackground = new(38, 50, 64, 255);
    static readonly RlColor _horizon = new((byte)(Atmosphere.SkyHorizon.X * 255), (byte)(Atmosphere.SkyHorizon.Y * 255), (byte)(Atmosphere.SkyHorizon.Z * 255), (byte)255);

    readonly RendererShaders _shaders;
    readonly FrameView _view = new();
    readonly Atmosphere _atmosphere = new();
    readonly RenderStats _stats = new();
    readonly StaticScenery _scenery;
    readonly ObjectDraws _objects;
    readonly WakeTracker _wakeTracker = new();
    readonly SkyRenderer _sky;
    readonly SeaRenderer _sea;
    readonly WakeRenderer _wakes;
    readonly SceneWalk _walk;

    /// <param name="cacheDir">Where merged scenery is kept between runs; null keeps none.</param>
    /// <param name="skipped">Passes left out, to see what each costs.</param>
    public SceneRenderer(EngineLog log, string? cacheDir = null, RenderPass skipped = RenderPass.None)
    {
        _view.Skipped = skipped;
        var renderLog = new RenderLog(log);
        var records = new RendererRecords();
        _shaders = new RendererShaders(log);
        _scenery = new StaticScenery(renderLog, records, _shaders.Scenery, GpuMesh.UploadPositionsAndColours, cacheDir is null ? null : new SceneryCache(cacheDir, log));
        _objects = new ObjectDraws(renderLog, _shaders.Lit, GpuMesh.Upload);
        _sky = new SkyRenderer(_shaders.Sky, _shaders.Cloud);
        _sea = new SeaRenderer(_shaders.Water, _shaders.WaterCalm);
        _wakes = new WakeRenderer(_shaders.Wake, _wakeTracker);
        _walk = new SceneWalk(renderLog, records, _view, _atmosphere, _scenery, _objects, _wakeTracker);
    }

    public int LastDrawCalls => _stats.DrawCalls;
    public int LastTriangles => _stats.Triangles;
    public int ChunkRebuilds => _scenery.Rebuilds;

    /// <summary>Whether the active scene has a camera to look through (else a plain screen is shown).</summary>
    public bool HasCamera => _view.Camera is not null;

    public Vector3 CameraPosition => _view.CameraPosition;
    public Quaternion CameraRotation => _view.CameraRotation;

    public void Render(GameEngine engine, int width, int height, bool advanceEffects)
    {
        _stats.Reset();
        if (!_walk.Run(engine, width, height, advanceEffects))
        {
            Raylib.ClearBackground(_plainBackground);
            return;
        }
        Raylib.ClearBackground(_horizon);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(_view.Projection));
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(_view.View));
        // Engine surfaces wind clockwise as seen from outside; the mirrored view makes GL see them as back faces.
        Rlgl.SetCullFace(0);
        Rlgl.EnableBackfaceCulling();

        _shaders.ApplyAtmosphere(_atmosphere, _view);
        RenderPasses.DrawInOrder(_sky, _sea, _scenery, _objects, _wakes, _view, _atmosphere, _stats);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        _scenery.Dispose();
        _objects.Dispose();
        _sea.Dispose();
        _wakes.Dispose();
        _sky.Dispose();
        _shaders.Dispose();
    }
}
