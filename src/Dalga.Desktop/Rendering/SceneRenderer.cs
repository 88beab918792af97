using Dalga.Engine.Animation;
using Dalga.Engine.Rendering;
using Raylib_cs;
using Color = Dalga.Engine.Core.Color;
using Material = Dalga.Engine.Rendering.Material;
using Mesh = Dalga.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using Transform = Dalga.Engine.Core.Transform;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// Draws the active scene through its camera: sky, sea, wakes and every mesh renderer. Static scenery is
/// merged into a few large vertex arrays per area of the map (re-merged only when something in it changes),
/// with cheaper copies for the distance (<see cref="DetailLevels"/>); moving things are drawn one by one at
/// their interpolated physics pose, from their meshes' low-detail stand-ins once far enough away.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const float ChunkSize = 40f;
    const int MaxSlotsPerDraw = ShaderSources.PaletteSize;

    // The look of a sunny day.
    static readonly Vector3 _skyZenith = new(0.22f, 0.50f, 0.86f);
    static readonly Vector3 _skyHorizon = new(0.70f, 0.84f, 0.95f);
    static readonly Vector3 _deepWater = new(0.03f, 0.27f, 0.46f);
    static readonly Vector3 _shallowWater = new(0.05f, 0.56f, 0.64f);
    static readonly RlColor _plainBackground = new(38, 50, 64, 255);
    static readonly Material _defaultMaterial = new("default", new Color(0.85f, 0.85f, 0.85f, 1)) { Glossiness = 0.1f };

    readonly EngineLog _log;
    readonly ShaderProgram? _lit, _static, _water, _waterCalm, _wake, _sky, _glow;
    readonly SeaMesh? _waterMesh;
    readonly GpuMesh?[] _clouds;
    readonly SeaMesh?[] _waterSectors = new SeaMesh?[WaterGrid.SectorHalfAngles.Length];
    Vector3 _bakedSunDir, _bakedSunColor;
    readonly GpuMesh? _wakeMesh;
    readonly WakeTrails _wakes = new();

    // Per scene: what each renderer looked like when last merged, and the merged areas.
    Scene? _scene;
    readonly Dictionary<MeshRenderer, RendererRecord> _records = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<long, Chunk> _chunks = new();
    readonly List<Chunk> _chunkList = new();
    readonly Dictionary<Mesh, LocalMesh> _localMeshes = new(ReferenceEqualityComparer.Instance);
    readonly List<DynamicDraw> _opaque = new();
    readonly List<DynamicDraw> _transparent = new();
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    readonly MeshData _scratch = new();
    // The same piece built from the meshes' low-detail stand-ins, for the middle distance.
    readonly MeshData _scratchLow = new();
    bool _scratchLowComplete = true;
    readonly Dictionary<int, int> _remap = new();
    readonly Vector4[] _palette = new Vector4[MaxSlotsPerDraw];
    readonly int[] _slotScratch = new int[64];
    readonly float[] _phases = new float[Math.Max(1, Waves.Components.Length)];
    long _frame;

    // This frame's view.
    Camera? _camera;
    Vector3 _camPos;
    Quaternion _camRot;
    Light? _sun;
    Matrix4x4 _view, _proj, _viewProj;
    Frustum _frustum;
    float _aspect = 16f / 9f;
    float _time;

    public int LastDrawCalls { get; private set; }
    public int LastTriangles { get; private set; }
    public int ChunkRebuilds { get; private set; }

    public SceneRenderer(EngineLog log)
    {
        _log = log;
        _lit = ShaderProgram.Compile("mesh", ShaderSources.LitVertex, ShaderSources.LitFragment, log);
        _static = ShaderProgram.Compile("scenery", ShaderSources.StaticVertex, ShaderSources.StaticFragment, log);
        _water = ShaderProgram.Compile("water", ShaderSources.WaterVertex, ShaderSources.WaterFragment, log);
        _waterCalm = ShaderProgram.Compile("calm water", ShaderSources.WaterVertex, ShaderSources.WaterCalmFragment, log);
        _wake = ShaderProgram.Compile("wake", ShaderSources.WakeVertex, ShaderSources.WakeFragment, log);
        _sky = ShaderProgram.Compile("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment, log);
        _glow = ShaderProgram.Compile("cloud", ShaderSources.GlowVertex, ShaderSources.GlowFragment, log);
        _clouds = Array.ConvertAll(SkyDecor.Clouds(), GpuMesh.Upload);
        _waterMesh = SeaMesh.Create(WaterGrid.Build());
        for (int i = 0; i < _waterSectors.Length; i++) _waterSectors[i] = SeaMesh.Create(WaterGrid.Build(WaterGrid.SectorHalfAngles[i]));
        _wakeMesh = GpuMesh.CreateDynamic(WakeTrails.MaxTrails * WakeTrails.VerticesPerTrail, WakeTrails.BuildIndices());
    }

    sealed class RendererRecord
    {
        public required MeshRenderer Renderer;
        public Mesh? Mesh;
        public string MeshName = "";
        public int MeshVersion;
        public int TransformVersion;
        public Material?[] Materials = Array.Empty<Material?>();
        public Material[]? MaterialsArray;
        public long SeenFrame;
        public long MergedFrame;
        public int Changes;
        public bool Dynamic;
        public Chunk? Chunk;
        public bool InChunk;
    }

    sealed class Chunk
    {
        public long Key;
        public readonly List<RendererRecord> Members = new();
        public readonly List<Batch> Batches = new();
        public bool Dirty = true;
    }

    sealed class Batch
    {
        public readonly List<Material> Palette = new();
        public readonly List<Color> BakedColors = new();
        public readonly List<GpuMesh> Pieces = new();
        public readonly List<GpuMesh?> Mid = new();
        public readonly List<GpuMesh?> Far = new();
        public readonly List<GpuMesh?> Farther = new();
        public readonly List<GpuMesh?> Farthest = new();
    }

    // This frame's distances for the cheaper copies of scenery.
    DetailLevels _levels = DetailLevels.Reference;

    sealed class LocalMesh
    {
        public int Version = -1;
        public GpuMesh? Gpu;
        public int Slots;
        public Vector3 Centre;
        public float Radius;
    }

    struct DynamicDraw
    {
        public RendererRecord Record;
        public Matrix4x4 World;
        public float SortKey;
        public float Opacity;
    }

    /// <summary>Whether the active scene has a camera to look through (else a plain screen is shown).</summary>
    public bool HasCamera => _camera is not null;

    public Vector3 CameraPosition => _camPos;
    public Quaternion CameraRotation => _camRot;

    public void Render(GameEngine engine, int width, int height, bool advanceEffects)
    {
        LastDrawCalls = 0;
        LastTriangles = 0;
        var scene = engine.ActiveScene;
        if (!ReferenceEquals(scene, _scene)) ResetScene(scene);
        _frame++;
        _time = engine.Time.ElapsedTime;
        _camera = null;
        _sun = null;
        _opaque.Clear();
        _transparent.Clear();

        if (scene is not null)
        {
            var roots = scene.RootObjects;
            for (int i = 0; i < roots.Count; i++) Visit(roots[i], engine, null, false, advanceEffects);
        }
        if (advanceEffects) _wakes.EndFrame(_time, _frame);

        if (_camera is null || width <= 0 || height <= 0)
        {
            Raylib.ClearBackground(_plainBackground);
            return;
        }

        SetupView(width, height);
        MaintainChunks();
        Raylib.ClearBackground(new RlColor((byte)(_skyHorizon.X * 255), (byte)(_skyHorizon.Y * 255), (byte)(_skyHorizon.Z * 255), (byte)255));

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(_proj));
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(_view));
        // Engine surfaces wind clockwise as seen from outside; the mirrored view makes GL see them as back faces.
        Rlgl.SetCullFace(0);
        Rlgl.EnableBackfaceCulling();

        SetAtmosphere();
        _levels = DetailLevels.For(height, _camera.FieldOfView);
        // A software rasteriser fills a pass's pixels on its worker threads while this thread sets up the next
        // pass's triangles (see GlSubmit), so the passes are ordered for that: first what has few triangles
        // and many pixels, then the scenery's many triangles, and last the boats, so that little is left to
        // fill once the frame is handed over. The depth test keeps the picture what any order would give.
        // Two submits, no more: on Mesa's llvmpipe a third one, made while the first two are still being
        // filled, was measured to wait for them (a submit before the UI cost 0.2 ms a frame).
        // Opaque passes replace what is under them: without blending, pixels are written, not mixed.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // The sky first, on the far plane without writing depth: everything drawn later covers it.
        if (RenderPasses.Draws(RenderPass.Sky)) DrawSky(width, height);
        if (RenderPasses.Draws(RenderPass.Sea)) DrawWater();
        GlSubmit.Now();
        if (RenderPasses.Draws(RenderPass.Scenery)) { DrawChunks(); GlSubmit.Now(); }
        if (RenderPasses.Draws(RenderPass.Dynamic)) DrawDynamic(_opaque);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (RenderPasses.Draws(RenderPass.Wakes)) DrawWakes(advanceEffects);
        if (_transparent.Count > 0 && RenderPasses.Draws(RenderPass.Transparent))
        {
            SortBackToFront(_transparent);
            Rlgl.DisableDepthMask();
            DrawDynamic(_transparent);
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    void ResetScene(Scene? scene)
    {
        foreach (var c in _chunkList) DisposeChunk(c);
        _chunkList.Clear();
        _chunks.Clear();
        _records.Clear();
        _hulls.Clear();
        _wakes.Clear();
        _scene = scene;
    }

    // ---- Walking the scene ------------------------------------------------------------------------

    void Visit(GameObject go, GameEngine engine, Rigidbody? body, bool moving, bool advanceEffects)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Rigidbody { Enabled: true } rb)
            {
                if (advanceEffects) TrackWake(rb, engine);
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
                    Collect(mr, engine, body, moving, advanceEffects);
                    break;
                case Camera { Enabled: true } cam:
                    if (cam.Outranks(_camera))
                    {
                        _camera = cam;
                        InterpolatedPose(cam.Transform, body, engine, out _camPos, out _camRot);
                    }
                    break;
                case Light { Enabled: true } light:
                    if (_sun is null || light.Intensity > _sun.Intensity) _sun = light;
                    break;
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject, engine, body, moving, advanceEffects);
    }

    void Collect(MeshRenderer mr, GameEngine engine, Rigidbody? body, bool moving, bool advanceEffects)
    {
        if (!_records.TryGetValue(mr, out var rec))
        {
            rec = new RendererRecord { Renderer = mr };
            _records[mr] = rec;
        }
        rec.SeenFrame = _frame;
        if (!ReferenceEquals(rec.MeshName, mr.Mesh) && rec.MeshName != mr.Mesh)
        {
            rec.MeshName = mr.Mesh;
            rec.Mesh = MeshLibrary.Get(mr.Mesh);
            if (rec.Mesh is null && _reported.Add("mesh:" + mr.Mesh))
                _log.Write($"No mesh named '{mr.Mesh}' ({mr.GameObject.Path}); it is not drawn.");
        }
        var mesh = rec.Mesh;
        if (mesh is null) return;

        bool transparent = false;
        var mats = mr.Materials;
        for (int i = 0; i < mats.Length; i++) if (mats[i] is { } m && m.Color.A < 0.995f) transparent = true;

        if (body is null && !moving && !rec.Dynamic && !transparent)
        {
            if (rec.InChunk && !Unchanged(rec, mesh, mr))
            {
                // It moved or changed: merge again, and after repeated changes draw it on its own.
                rec.Changes++;
                MarkDirty(rec.Chunk);
                if (rec.Changes >= 3)
                {
                    rec.Dynamic = true;
                    rec.InChunk = false;
                    rec.Chunk?.Members.Remove(rec);
                    rec.Chunk = null;
                }
            }
            if (!rec.Dynamic)
            {
                if (!rec.InChunk) AddToChunk(rec);
                return;
            }
        }
        else if (rec.InChunk)
        {
            rec.InChunk = false;
            rec.Chunk?.Members.Remove(rec);
            MarkDirty(rec.Chunk);
            rec.Chunk = null;
        }

        // Drawn on its own this frame.
        var t = mr.Transform;
        Matrix4x4 world;
        if (body is null) world = t.LocalToWorldMatrix;
        else
        {
            InterpolatedPose(body.Transform, null, engine, out var bp, out var br);
            var bodyWorld = body.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(bodyWorld, out var invBody);
            world = t.LocalToWorldMatrix * invBody * ViewMath.World(bp, br, body.Transform.LossyScale);
        }
        var local = LocalFor(mesh);
        if (local?.Gpu is null) return;
        var dd = new DynamicDraw { Record = rec, World = world, Opacity = 1f };
        if (transparent)
        {
            float a = 1f;
            foreach (var m in mats) if (m is not null) a = MathF.Min(a, m.Color.A);
            dd.Opacity = a;
            _transparent.Add(dd);
        }
        else _opaque.Add(dd);
    }

    bool Unchanged(RendererRecord rec, Mesh mesh, MeshRenderer mr)
    {
        if (rec.TransformVersion != mr.Transform.Version) return false;
        if (rec.MeshVersion != mesh.Version) return false;
        var mats = mr.Materials;
        if (!ReferenceEquals(rec.MaterialsArray, mats) || rec.Materials.Length != mats.Length) return false;
        for (int i = 0; i < mats.Length; i++) if (!ReferenceEquals(rec.Materials[i], mats[i])) return false;
        return true;
    }

    static void Remember(RendererRecord rec, Mesh mesh, MeshRenderer mr)
    {
        rec.TransformVersion = mr.Transform.Version;
        rec.MeshVersion = mesh.Version;
        var mats = mr.Materials;
        rec.MaterialsArray = mats;
        if (rec.Materials.Length != mats.Length) rec.Materials = new Material?[mats.Length];
        for (int i = 0; i < mats.Length; i++) rec.Materials[i] = mats[i];
    }

    void AddToChunk(RendererRecord rec)
    {
        var p = rec.Renderer.Transform.Position;
        long key = ((long)(int)MathF.Floor(p.X / ChunkSize) << 32) ^ (uint)(int)MathF.Floor(p.Z / ChunkSize);
        if (!_chunks.TryGetValue(key, out var chunk))
        {
            chunk = new Chunk { Key = key };
            _chunks[key] = chunk;
            _chunkList.Add(chunk);
        }
        chunk.Members.Add(rec);
        chunk.Dirty = true;
        rec.Chunk = chunk;
        rec.InChunk = true;
    }

    static void MarkDirty(Chunk? c) { if (c is not null) c.Dirty = true; }

    static void InterpolatedPose(Transform t, Rigidbody? body, GameEngine engine, out Vector3 pos, out Quaternion rot)
    {
        pos = t.Position;
        rot = t.Rotation;
        var rb = body;
        if (rb is null)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is Rigidbody { IsKinematic: false } r) { rb = r; break; }
            if (rb is null || !ReferenceEquals(rb.Transform, t)) return;
        }
        float a = engine.Time.PhysicsInterpolation;
        var prevPos = rb.PreviousPosition;
        var prevRot = rb.PreviousRotation;
        var curPos = rb.Transform.Position;
        var curRot = rb.Transform.Rotation;
        // A pose the physics never stepped from (a new or teleported body) is drawn as it stands.
        if (Vector3.DistanceSquared(prevPos, curPos) > 16f || MathF.Abs(Quaternion.Dot(prevRot, curRot)) < 0.92f) return;
        var ip = Vector3.Lerp(prevPos, curPos, a);
        var ir = Quaternion.Slerp(prevRot, curRot, a);
        if (ReferenceEquals(rb.Transform, t)) { pos = ip; rot = ir; return; }
        // A child of the body: carry it along with the body's interpolated pose.
        var rel = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(curRot) * Matrix4x4.CreateTranslation(curPos), out var inv);
        var m = rel * inv * Matrix4x4.CreateFromQuaternion(ir) * Matrix4x4.CreateTranslation(ip);
        pos = m.Translation;
        rot = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    sealed class Hull
    {
        public float SternZ, HalfWidth;
        public Vector3 LastPosition;
        public bool Measured;
    }

    readonly Dictionary<Rigidbody, Hull> _hulls = new(ReferenceEqualityComparer.Instance);

    /// <summary>A body on the water that moves leaves foam from its stern, sized by the hull drawn under it.</summary>
    void TrackWake(Rigidbody body, GameEngine engine)
    {
        var t = body.Transform;
        if (!_hulls.TryGetValue(body, out var hull))
        {
            hull = new Hull { LastPosition = t.Position };
            _hulls[body] = hull;
        }
        if (!hull.Measured) MeasureHull(body, hull);
        InterpolatedPose(t, null, engine, out var pos, out var rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var stern = pos + fwd * (hull.SternZ + 0.3f);
        stern.Y = 0;
        var v = body.Velocity;
        float speed = new Vector2(v.X, v.Z).Length();
        float dt = engine.Time.DeltaTime;
        var cur = t.Position;
        if (dt > 1e-5f)
        {
            // Bodies moved by code rather than by forces report no velocity: measure how far they went.
            float moved = new Vector2(cur.X - hull.LastPosition.X, cur.Z - hull.LastPosition.Z).Length() / dt;
            if (moved < 60f) speed = MathF.Max(speed, moved);
        }
        hull.LastPosition = cur;
        _wakes.Track(body, stern, right, speed, hull.HalfWidth, MathF.Abs(pos.Y) < 2.5f, _time, _frame);
    }

    void MeasureHull(Rigidbody body, Hull hull)
    {
        var mr = body.GameObject.GetComponentInChildren<MeshRenderer>();
        var mesh = mr is null ? null : MeshLibrary.Get(mr.Mesh);
        if (mr is null || mesh is null || mesh.Vertices.Length == 0) { hull.SternZ = -2f; hull.HalfWidth = 1f; return; }
        var (min, max) = mesh.Bounds();
        // The hull's bounds in the body's own frame.
        var toBody = mr.Transform.LocalToWorldMatrix;
        Matrix4x4.Invert(body.Transform.LocalToWorldMatrix, out var inv);
        toBody *= inv;
        float minZ = float.MaxValue, minX = float.MaxValue, maxX = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            var p = Vector3.Transform(corner, toBody) * body.Transform.LossyScale;
            minZ = MathF.Min(minZ, p.Z); minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
        }
        hull.SternZ = minZ;
        hull.HalfWidth = (maxX - minX) * 0.5f;
        hull.Measured = true;
    }

    LocalMesh? LocalFor(Mesh mesh)
    {
        if (!_localMeshes.TryGetValue(mesh, out var lm))
        {
            lm = new LocalMesh();
            _localMeshes[mesh] = lm;
        }
        if (lm.Version == mesh.Version) return lm;
        lm.Version = mesh.Version;
        lm.Gpu?.Dispose();
        lm.Gpu = null;
        if (!MeshData.FitsOnePiece(mesh))
        {
            if (_reported.Add("big:" + mesh.Name)) _log.Write($"Mesh '{mesh.Name}' is too large to draw on its own.");
            return lm;
        }
        _scratch.Clear();
        int n = Math.Min(mesh.Submeshes.Length, Math.Min(_slotScratch.Length, MaxSlotsPerDraw));
        for (int i = 0; i < n; i++) _slotScratch[i] = i;
        _scratch.TryAppend(mesh, Matrix4x4.Identity, _slotScratch.AsSpan(0, n), _remap);
        lm.Gpu = GpuMesh.Upload(_scratch);
        lm.Slots = n;
        if (lm.Gpu is not null)
        {
            lm.Centre = (lm.Gpu.Min + lm.Gpu.Max) * 0.5f;
            lm.Radius = (lm.Gpu.Max - lm.Gpu.Min).Length() * 0.5f;
        }
        // The stand-in is made ready with the mesh, so that the first time a boat sails out past the switch
        // costs no upload (and allocates nothing) in the middle of play.
        if (mesh.LowDetail is { } low) LocalFor(low);
        return lm;
    }

    // ---- Merging static scenery ---------------------------------------------------------------------

    void MaintainChunks()
    {
        // Scenery has the sun baked in: a changed sun re-bakes it.
        var sunDir = SunDirection();
        var sunCol = SunColor();
        bool relight = Vector3.DistanceSquared(sunDir, _bakedSunDir) > 1e-6f || Vector3.DistanceSquared(sunCol, _bakedSunColor) > 1e-6f;
        if (relight)
        {
            _bakedSunDir = sunDir;
            _bakedSunColor = sunCol;
            foreach (var c in _chunkList) c.Dirty = true;
        }
        for (int ci = 0; ci < _chunkList.Count; ci++)
        {
            var c = _chunkList[ci];
            // Members that were not met this frame (hidden, destroyed, moved under a body) leave the merge.
            for (int i = c.Members.Count - 1; i >= 0; i--)
            {
                var rec = c.Members[i];
                if (rec.SeenFrame != _frame)
                {
                    c.Members.RemoveAt(i);
                    rec.InChunk = false;
                    rec.Chunk = null;
                    c.Dirty = true;
                    if (!rec.Renderer.IsAlive) _records.Remove(rec.Renderer);
                }
            }
            if (!c.Dirty)
            {
                // Colours are baked in: a repainted material re-merges its areas.
                foreach (var b in c.Batches)
                    for (int i = 0; i < b.Palette.Count && !c.Dirty; i++)
                        if (b.Palette[i].Color != b.BakedColors[i]) c.Dirty = true;
            }
            if (c.Dirty) Rebuild(c);
        }
    }

    void Rebuild(Chunk c)
    {
        ChunkRebuilds++;
        c.Dirty = false;
        DisposeBatches(c);
        Batch? batch = null;
        _scratch.Clear();
        _scratchLow.Clear();
        _scratchLowComplete = true;
        foreach (var rec in c.Members)
        {
            var mesh = rec.Mesh;
            if (mesh is null) continue;
            var mr = rec.Renderer;
            Remember(rec, mesh, mr);
            rec.MergedFrame = _frame;
            int subs = Math.Min(mesh.Submeshes.Length, _slotScratch.Length);
            if (batch is null || !FitsPalette(batch, mr, subs))
            {
                FlushPiece(batch);
                batch = new Batch();
                c.Batches.Add(batch);
            }
            for (int s = 0; s < subs; s++)
            {
                var m = s < mr.Materials.Length ? mr.Materials[s] ?? _defaultMaterial : _defaultMaterial;
                int idx = batch.Palette.IndexOf(m);
                if (idx < 0) { idx = batch.Palette.Count; batch.Palette.Add(m); }
                _slotScratch[s] = idx;
            }
            var world = mr.Transform.LocalToWorldMatrix;
            int first = _scratch.VertexCount;
            if (!_scratch.TryAppend(mesh, world, _slotScratch.AsSpan(0, subs), _remap))
            {
                FlushPiece(batch);
                first = 0;
                if (!_scratch.TryAppend(mesh, world, _slotScratch.AsSpan(0, subs), _remap) && _reported.Add("big:" + mesh.Name))
                    _log.Write($"Mesh '{mesh.Name}' is too large to draw.");
            }
            BakeLight(_scratch, first, batch);
            int firstLow = _scratchLow.VertexCount;
            if (_scratch.VertexCount > first)
            {
                if (_scratchLow.TryAppend(mesh.LowDetail ?? mesh, world, _slotScratch.AsSpan(0, subs), _remap))
                    BakeLight(_scratchLow, firstLow, batch);
                else _scratchLowComplete = false;
            }
        }
        FlushPiece(batch);
        foreach (var b in c.Batches)
        {
            b.BakedColors.Clear();
            foreach (var m in b.Palette) b.BakedColors.Add(m.Color);
        }
    }

    // A sunlit face facing the sun comes out near its own colour; shaded sides keep a cool sky fill.
    static readonly Vector3 _skyAmbient = new(0.40f, 0.46f, 0.56f);
    static readonly Vector3 _groundAmbient = new(0.24f, 0.25f, 0.26f);

    /// <summary>The mesh shader's diffuse lighting, worked out once per vertex of merged scenery.</summary>
    void BakeLight(MeshData data, int first, Batch batch)
    {
        for (int i = first; i < data.VertexCount; i++)
        {
            var mat = batch.Palette[(int)data.Slots[i]].Color;
            var n = data.Normals[i];
            float d = Vector3.Dot(n, _bakedSunDir);
            float ndl = MathF.Max(d, 0f), wrap = MathF.Max(d * 0.5f + 0.5f, 0f);
            var light = Vector3.Lerp(_groundAmbient, _skyAmbient, n.Y * 0.5f + 0.5f) + _bakedSunColor * (ndl * 0.85f + wrap * 0.15f);
            uint c = data.Colors[i];
            float r = (c & 0xFF) / 255f * mat.R * light.X * 0.5f, g = ((c >> 8) & 0xFF) / 255f * mat.G * light.Y * 0.5f, b = ((c >> 16) & 0xFF) / 255f * mat.B * light.Z * 0.5f;
            data.Colors[i] = MeshData.Pack(new Color(r, g, b, (c >> 24) / 255f));
        }
    }

    bool FitsPalette(Batch b, MeshRenderer mr, int subs)
    {
        int extra = 0;
        for (int s = 0; s < subs; s++)
        {
            var m = s < mr.Materials.Length ? mr.Materials[s] ?? _defaultMaterial : _defaultMaterial;
            if (!b.Palette.Contains(m)) extra++;
        }
        return b.Palette.Count + extra <= MaxSlotsPerDraw;
    }

    void FlushPiece(Batch? b)
    {
        if (b is not null && _scratch.VertexCount > 0 && GpuMesh.Upload(_scratch) is { } gpu)
        {
            b.Pieces.Add(gpu);
            // Each copy is only worth keeping when it saves a good share of the triangles of the one before.
            var mid = _scratch;
            if (_scratchLowComplete && _scratchLow.TriangleCount > 0 && _scratchLow.TriangleCount < _scratch.TriangleCount * 0.9f)
                mid = _scratchLow;
            b.Mid.Add(ReferenceEquals(mid, _scratch) ? null : GpuMesh.Upload(mid));
            var coarse = mid.Simplified(DetailLevels.FarCell);
            var coarser = mid.Simplified(DetailLevels.FartherCell);
            var coarsest = mid.Simplified(DetailLevels.FarthestCell);
            b.Far.Add(coarse.TriangleCount < mid.TriangleCount * 0.85f ? GpuMesh.Upload(coarse) : null);
            b.Farther.Add(coarser.TriangleCount < mid.TriangleCount * 0.85f ? GpuMesh.Upload(coarser) : null);
            b.Farthest.Add(coarsest.TriangleCount < coarser.TriangleCount * 0.85f ? GpuMesh.Upload(coarsest) : null);
        }
        _scratch.Clear();
        _scratchLow.Clear();
        _scratchLowComplete = true;
    }

    static void DisposeChunk(Chunk c) => DisposeBatches(c);

    static void DisposeBatches(Chunk c)
    {
        foreach (var b in c.Batches)
        {
            foreach (var p in b.Pieces) p.Dispose();
            foreach (var p in b.Mid) p?.Dispose();
            foreach (var p in b.Far) p?.Dispose();
            foreach (var p in b.Farther) p?.Dispose();
            foreach (var p in b.Farthest) p?.Dispose();
        }
        c.Batches.Clear();
    }

    // ---- Drawing -----------------------------------------------------------------------------------

    void SetupView(int width, int height)
    {
        var cam = _camera!;
        float aspect = width / (float)height;
        _aspect = aspect;
        float near = Math.Clamp(cam.NearClipPlane, 0.01f, 10f);
        float far = MathF.Max(cam.FarClipPlane, near + 1f);
        _view = ViewMath.View(_camPos, _camRot);
        _proj = ViewMath.Perspective(Math.Clamp(cam.FieldOfView, 5f, 150f), aspect, near, far);
        _viewProj = _view * _proj;
        _frustum = Frustum.FromViewProjection(_viewProj);
    }

    Vector3 SunDirection()
    {
        // Towards the sun: the light shines along its forward axis.
        if (_sun is not null)
        {
            var f = _sun.Transform.Forward;
            if (f.LengthSquared() > 1e-6f) return Vector3.Normalize(-f);
        }
        return Vector3.Normalize(new Vector3(-0.45f, 0.75f, -0.5f));
    }

    Vector3 SunColor()
    {
        var warm = new Vector3(0.80f, 0.76f, 0.68f);
        if (_sun is null) return warm;
        var c = _sun.Color;
        float k = Math.Clamp(_sun.Intensity, 0f, 3f);
        return new Vector3(c.R, c.G, c.B) * k * warm;
    }

    float FogDensity()
    {
        float h = MathF.Max(0, _camPos.Y);
        return 0.00072f / (1f + h / 150f);
    }

    void SetAtmosphere()
    {
        var sunDir = SunDirection();
        var sunCol = SunColor();
        ShaderSources.WavePhases(_time, _phases);
        foreach (var p in (ReadOnlySpan<ShaderProgram?>)[_lit, _static, _water, _waterCalm, _wake, _sky, _glow])
        {
            if (p is null) continue;
            p.Set(p.Loc("sunDir"), sunDir);
            p.Set(p.Loc("sunColor"), sunCol);
            p.Set(p.Loc("skyAmbient"), _skyAmbient);
            p.Set(p.Loc("groundAmbient"), _groundAmbient);
            p.Set(p.Loc("camPos"), _camPos);
            p.Set(p.Loc("fogColor"), _skyHorizon);
            p.Set(p.Loc("fogDensity"), FogDensity());
            p.Set(p.Loc("skyZenith"), _skyZenith);
            p.Set(p.Loc("skyHorizon"), _skyHorizon);
            p.Set(p.Loc("time"), _time);
            p.SetFloats(p.Loc("wavePhase"), _phases);
        }
        if (_lit is not null) _lit.Set(_lit.Loc("opacity"), 1f);
    }

    void DrawChunks()
    {
        if (_static is null) return;
        foreach (var c in _chunkList)
        {
            foreach (var b in c.Batches)
            {
                for (int pi = 0; pi < b.Pieces.Count; pi++)
                {
                    var piece = b.Pieces[pi];
                    if (!_frustum.BoxVisible(piece.Min, piece.Max)) continue;
                    var nearest = Vector3.Clamp(_camPos, piece.Min, piece.Max);
                    float d2 = Vector3.DistanceSquared(nearest, _camPos);
                    if (!RenderPasses.Draws(_levels.IsFar(d2) ? RenderPass.Far : RenderPass.Near)) continue;
                    piece = _levels.Pick(d2, b.Mid[pi] is not null, b.Far[pi] is not null, b.Farther[pi] is not null, b.Farthest[pi] is not null) switch
                    {
                        1 => b.Mid[pi]!,
                        2 => b.Far[pi]!,
                        3 => b.Farther[pi]!,
                        4 => b.Farthest[pi]!,
                        _ => piece,
                    };
                    piece.Draw(_static.Material, Matrix4x4.Identity);
                    LastDrawCalls++;
                    LastTriangles += piece.TriangleCount;
                }
            }
        }
    }

    static Vector4 PaletteEntry(Material m)
    {
        var c = m.Color;
        return new Vector4(c.R, c.G, c.B, Math.Clamp(m.Glossiness, 0f, 1f));
    }

    void DrawDynamic(List<DynamicDraw> list)
    {
        if (_lit is null) return;
        int paletteLoc = _lit.Loc("palette");
        int opacityLoc = _lit.Loc("opacity");
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            var mesh = d.Record.Mesh;
            if (mesh is null) continue;
            var local = LocalFor(mesh);
            if (local?.Gpu is null) continue;
            var centre = Vector3.Transform(local.Centre, d.World);
            float scale = MathF.Max(MathF.Max(new Vector3(d.World.M11, d.World.M12, d.World.M13).Length(), new Vector3(d.World.M21, d.World.M22, d.World.M23).Length()), new Vector3(d.World.M31, d.World.M32, d.World.M33).Length());
            float radius = local.Radius * scale;
            if (!_frustum.SphereVisible(centre, radius)) continue;
            if (mesh.LowDetail is { } low && _levels.BeyondMid(Vector3.Distance(centre, _camPos) - radius) && LocalFor(low) is { Gpu: not null } lowLocal)
                local = lowLocal;
            var mats = d.Record.Renderer.Materials;
            int n = Math.Max(1, local.Slots);
            for (int s = 0; s < n; s++)
                _palette[s] = PaletteEntry(s < mats.Length ? mats[s] ?? _defaultMaterial : _defaultMaterial);
            _lit.SetVec4s(paletteLoc, _palette.AsSpan(0, n));
            _lit.Set(opacityLoc, d.Opacity);
            bool mirrored = d.World.GetDeterminant() < 0;
            if (mirrored) { Rlgl.DrawRenderBatchActive(); Rlgl.SetCullFace(1); }
            local.Gpu.Draw(_lit.Material, d.World);
            if (mirrored) Rlgl.SetCullFace(0);
            LastDrawCalls++;
            LastTriangles += local.Gpu.TriangleCount;
        }
        _lit.Set(opacityLoc, 1f);
    }

    void SortBackToFront(List<DynamicDraw> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            d.SortKey = Vector3.DistanceSquared(d.World.Translation, _camPos);
            list[i] = d;
        }
        // Few transparent things are drawn: an insertion sort allocates nothing.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].SortKey < x.SortKey) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    void DrawWater()
    {
        if (_water is null || _waterMesh is null) return;
        float scale = Math.Clamp(_camPos.Y / 12f, 1f, 40f);
        // Looking out rather than down, only the sea ahead can be seen: draw the sector that faces the view.
        var fwd = Vector3.Transform(Vector3.UnitZ, _camRot);
        var mesh = _waterMesh;
        float yaw = 0;
        if (fwd.Y > -0.62f && new Vector2(fwd.X, fwd.Z).LengthSquared() > 1e-4f)
        {
            yaw = MathF.Atan2(fwd.X, fwd.Z);
            float tanY = MathF.Tan(Math.Clamp(_camera!.FieldOfView, 5f, 150f) * MathF.PI / 360f);
            int i = WaterGrid.SectorFor(_camRot, tanY * _aspect, tanY);
            if (i >= 0 && _waterSectors[i] is { } sector) mesh = sector;
        }
        var world = Matrix4x4.CreateScale(scale, 1, scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(_camPos.X, 0, _camPos.Z);
        var spacing = new Vector2(WaterGrid.FirstSpacing * scale, WaterGrid.Growth - 1f);
        foreach (var p in (ReadOnlySpan<ShaderProgram?>)[_water, _waterCalm])
        {
            if (p is null) continue;
            p.Set(p.Loc("gridSpacing"), spacing);
            p.Set(p.Loc("deepColor"), _deepWater);
            p.Set(p.Loc("shallowColor"), _shallowWater);
        }
        // Only the triangles that can show the sun's glitter pay for it per pixel.
        var sun = SunColor();
        float reach = _waterCalm is null ? float.PositiveInfinity : SeaGlint.Reach(MathF.Max(sun.X, MathF.Max(sun.Y, sun.Z)));
        mesh.Split(world, _camPos, SunDirection(), _phases, reach);
        if (_waterCalm is not null && mesh.Calm.TriangleCount > 0)
        {
            mesh.Calm.Draw(_waterCalm.Material, world);
            LastDrawCalls++;
        }
        if (mesh.Glint.TriangleCount > 0)
        {
            mesh.Glint.Draw(_water.Material, world);
            LastDrawCalls++;
        }
        LastTriangles += mesh.Calm.TriangleCount + mesh.Glint.TriangleCount;
    }

    /// <summary>
    /// One layout of the sea with its triangles sorted each frame into two index buffers over the same corners:
    /// those that may show the sun's glitter and those that cannot (see <see cref="SeaGlint"/>).
    /// </summary>
    sealed class SeaMesh : IDisposable
    {
        readonly SeaGlint.Sorter _sorter;

        public GpuMesh Glint { get; }
        public GpuMesh Calm { get; }

        SeaMesh(MeshData data, GpuMesh glint, GpuMesh calm)
        {
            _sorter = new SeaGlint.Sorter(data);
            Glint = glint;
            Calm = calm;
        }

        public static SeaMesh? Create(MeshData data)
        {
            var glint = GpuMesh.UploadWithDynamicIndices(data);
            var calm = GpuMesh.UploadWithDynamicIndices(data);
            if (glint is null || calm is null) { glint?.Dispose(); calm?.Dispose(); return null; }
            return new SeaMesh(data, glint, calm);
        }

        /// <summary>Sorts the triangles for this frame and hands both lists to their index buffers.</summary>
        public void Split(in Matrix4x4 world, Vector3 camera, Vector3 sunDir, ReadOnlySpan<float> phases, float reach)
        {
            _sorter.Sort(world, camera, sunDir, phases, reach);
            Glint.SetIndices(_sorter.Glint);
            Calm.SetIndices(_sorter.Calm);
        }

        public void Dispose()
        {
            Glint.Dispose();
            Calm.Dispose();
        }
    }

    /// <summary>
    /// The sky with the sun over the piece of the screen above the horizon (all of it when the camera rolls),
    /// then the clouds. Drawn first and without writing depth, so that everything after covers it.
    /// </summary>
    void DrawSky(int width, int height)
    {
        if (_sky is null) return;
        var cam = _camera!;
        float tanY = MathF.Tan(Math.Clamp(cam.FieldOfView, 5f, 150f) * MathF.PI / 360f);
        float tanX = tanY * width / height;
        var right = Vector3.Transform(Vector3.UnitX, _camRot);
        var up = Vector3.Transform(Vector3.UnitY, _camRot);
        var fwd = Vector3.Transform(Vector3.UnitZ, _camRot);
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
                var far = _camPos + Vector3.Normalize(ahead) * (_camera!.FarClipPlane * 0.98f);
                far.Y = 0;
                var clip = ViewMath.Project(far, _viewProj);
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
        LastDrawCalls++;

        if (_glow is not null)
        {
            if (RenderPasses.Draws(RenderPass.Clouds))
            {
                // Clouds keep their distance: they travel with the camera and drift slowly round it.
                var world = Matrix4x4.CreateRotationY(_time * 0.004f) * Matrix4x4.CreateTranslation(_camPos.X, 0, _camPos.Z);
                _glow.Set(_glow.Loc("fogScale"), 0.55f);
                // Puffs are closed and seen from outside: their far sides need no drawing.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                foreach (var group in _clouds)
                {
                    if (group is null) continue;
                    // They are drawn on the far plane however far they are, so only the sides of the view count.
                    var centre = Vector3.Transform((group.Min + group.Max) * 0.5f, world);
                    if (!_frustum.SphereWithinSides(centre, (group.Max - group.Min).Length() * 0.5f)) continue;
                    group.Draw(_glow.Material, world);
                    LastDrawCalls++;
                }
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void DrawWakes(bool advance)
    {
        if (_wake is null || _wakeMesh is null) return;
        int n = WakeTrails.MaxTrails * WakeTrails.VerticesPerTrail;
        int trails = _wakes.Write(new Span<float>(_wakeMesh.Vertices, n * 3), new Span<float>(_wakeMesh.TexCoords, n * 2), new Span<byte>(_wakeMesh.Colors, n * 4), _time);
        if (trails == 0) return;
        _wakeMesh.UpdateDynamic(trails * WakeTrails.VerticesPerTrail);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        _wakeMesh.Draw(_wake.Material, Matrix4x4.Identity, trails * WakeTrails.TrianglesPerTrail);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        LastDrawCalls++;
    }

    public void Dispose()
    {
        ResetScene(null);
        foreach (var lm in _localMeshes.Values) lm.Gpu?.Dispose();
        _localMeshes.Clear();
        _waterMesh?.Dispose();
        foreach (var m in _waterSectors) m?.Dispose();
        _wakeMesh?.Dispose();
        foreach (var c in _clouds) c?.Dispose();
        _lit?.Dispose(); _static?.Dispose(); _water?.Dispose(); _waterCalm?.Dispose(); _wake?.Dispose(); _sky?.Dispose(); _glow?.Dispose();
    }
}
