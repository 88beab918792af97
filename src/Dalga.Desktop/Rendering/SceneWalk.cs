using Dalga.Engine.Animation;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// The part of a frame that reads the scene, with no drawing in it: one walk over the active objects finds
/// the camera (<see cref="CameraChoice"/>) and the sun, sorts every mesh renderer into merged scenery or a
/// draw of its own (<see cref="DrawClassifier"/>) and follows the boats' wakes; then the merged areas catch up
/// with what changed. It runs without a window, which is how its bookkeeping is checked.
/// </summary>
internal sealed class SceneWalk
{
    readonly RenderLog _log;
    readonly RendererRecords _records;
    readonly FrameView _view;
    readonly Atmosphere _atmosphere;
    readonly StaticScenery _scenery;
    readonly ObjectDraws _objects;
    readonly WakeTracker _wakes;
    Scene? _scene;
    long _frame;

    public SceneWalk(RenderLog log, RendererRecords records, FrameView view, Atmosphere atmosphere, StaticScenery scenery, ObjectDraws objects, WakeTracker wakes)
    {
        _log = log;
        _records = records;
        _view = view;
        _atmosphere = atmosphere;
        _scenery = scenery;
        _objects = objects;
        _wakes = wakes;
    }

    /// <summary>
    /// Reads the active scene for a frame <paramref name="width"/> by <paramref name="height"/> pixels; false when
    /// there is nothing to see (no camera, or an empty window), and the frame shows a plain screen.
    /// </summary>
    public bool Run(GameEngine engine, int width, int height, bool advanceEffects)
    {
        var scene = engine.ActiveScene;
        if (!ReferenceEquals(scene, _scene)) Reset(scene);
        _view.BeginFrame(++_frame, engine.Time.ElapsedTime);
        _objects.BeginFrame();

        if (scene is not null)
        {
            var roots = scene.RootObjects;
            for (int i = 0; i < roots.Count; i++) Visit(roots[i], engine, null, false, advanceEffects);
        }
        if (advanceEffects) _wakes.EndFrame(_view.Time, _frame);

        if (_view.Camera is null || width <= 0 || height <= 0) return false;

        _view.SetUp(width, height);
        _atmosphere.Update(_view.Sun, _view.CameraPosition, _view.Time);
        _scenery.Maintain(_frame, _atmosphere, _view.Frustum);
        return true;
    }

    void Reset(Scene? scene)
    {
        _scenery.Clear();
        _records.Clear();
        _wakes.Clear();
        _scene = scene;
    }

    void Visit(GameObject go, GameEngine engine, Rigidbody? body, bool moving, bool advanceEffects)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Rigidbody { Enabled: true } rb)
            {
                if (advanceEffects) _wakes.Track(rb, engine, _view.Time, _frame);
                if (!rb.IsKinematic) body = rb;
                break;
            }
        }
        // Whatever a component moves by code (a path, an animation) is drawn where it is, never merged.
        for (int i = 0; i < comps.Count && !moving; i++)
            if (comps[i] is IMovesObject and Behaviour { Enabled: true }) moving = true;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer { Enabled: true } mr:
                    Collect(mr, engine, body, moving);
                    break;
                case Camera { Enabled: true } cam:
                    if (CameraChoice.Prefers(cam, _view.Camera))
                    {
                        PhysicsPose.Interpolated(cam.Transform, body, engine, out var pos, out var rot);
                        _view.LookThrough(cam, pos, rot);
                    }
                    break;
                case Light { Enabled: true } light:
                    if (_view.Sun is null || light.Intensity > _view.Sun.Intensity) _view.LightBy(light);
                    break;
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject, engine, body, moving, advanceEffects);
    }

    void Collect(MeshRenderer mr, GameEngine engine, Rigidbody? body, bool moving)
    {
        var rec = _records.For(mr);
        rec.SeenFrame = _frame;
        if (!ReferenceEquals(rec.MeshName, mr.Mesh) && rec.MeshName != mr.Mesh)
        {
            rec.MeshName = mr.Mesh;
            rec.Mesh = engine.Meshes.Get(mr.Mesh);
            if (rec.Mesh is null && _log.FirstTime("mesh:" + mr.Mesh))
                _log.Log.Write($"No mesh named '{mr.Mesh}' ({mr.GameObject.Path}); it is not drawn.");
        }
        var mesh = rec.Mesh;
        if (mesh is null) return;

        bool transparent = DrawClassifier.IsTransparent(mr.Materials);
        if (DrawClassifier.Classify(body, moving, rec, transparent) == DrawKind.Scenery)
        {
            if (_scenery.Keep(rec, mesh)) return;
        }
        else _scenery.Release(rec);

        var t = mr.Transform;
        Matrix4x4 world;
        if (body is null) world = t.LocalToWorldMatrix;
        else
        {
            PhysicsPose.Interpolated(body.Transform, null, engine, out var bp, out var br);
            var bodyWorld = body.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(bodyWorld, out var invBody);
            world = t.LocalToWorldMatrix * invBody * ViewMath.World(bp, br, body.Transform.LossyScale);
        }
        _objects.Add(rec, mesh, world, transparent);
    }
}
