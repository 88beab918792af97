using Color = Dalga.Engine.Core.Color;
using Material = Dalga.Engine.Rendering.Material;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// Still scenery merged into a few large vertex arrays per area of the map, the sun's light and the material
/// colours baked into the vertices, with cheaper copies for the distance (<see cref="DetailLevels"/>). An area
/// is merged again only when something in it changes: a member moved, was repainted, was switched off or on,
/// or the sun moved. Merged geometry goes to the GPU through the upload function it is given.
/// </summary>
internal sealed class StaticScenery : IDisposable
{
    const float ChunkSize = 40f;
    public const int MaxSlotsPerDraw = ShaderSources.PaletteSize;

    public static readonly Material DefaultMaterial = new("default", new Color(0.85f, 0.85f, 0.85f, 1)) { Glossiness = 0.1f };

    readonly RenderLog _log;
    readonly RendererRecords _records;
    readonly ShaderProgram? _shader;
    readonly Func<MeshData, GpuMesh?> _upload;
    readonly Dictionary<long, Chunk> _chunks = new();
    readonly List<Chunk> _chunkList = new();
    readonly MeshData _scratch = new();
    // The same piece built from the meshes' low-detail stand-ins, for the middle distance.
    readonly MeshData _scratchLow = new();
    bool _scratchLowComplete = true;
    readonly List<MeshRenderer> _scratchMembers = new();
    readonly Dictionary<int, int> _remap = new();
    readonly int[] _slotScratch = new int[64];
    Vector3 _bakedSunDir, _bakedSunColor;

    public StaticScenery(RenderLog log, RendererRecords records, ShaderProgram? shader, Func<MeshData, GpuMesh?> upload)
    {
        _log = log;
        _records = records;
        _shader = shader;
        _upload = upload;
    }

    /// <summary>One area of the map and what is merged in it.</summary>
    internal sealed class Chunk
    {
        public long Key;
        public readonly List<RendererRecord> Members = new();
        public readonly List<Batch> Batches = new();
        public bool Dirty = true;
    }

    /// <summary>Members of an area that share one palette of materials.</summary>
    internal sealed class Batch
    {
        public readonly List<Material> Palette = new();
        public readonly List<Color> BakedColors = new();
        public readonly List<Piece> Pieces = new();
    }

    /// <summary>One merged vertex array with its cheaper copies (null where a copy would save too little).</summary>
    internal sealed class Piece
    {
        public required GpuMesh? Full;
        public GpuMesh? Mid, Far, Farther, Farthest;
        public Vector3 Min, Max;
        public int Triangles;
        /// <summary>The renderers merged into it.</summary>
        public required MeshRenderer[] Members;

        public void Dispose()
        {
            Full?.Dispose();
            Mid?.Dispose();
            Far?.Dispose();
            Farther?.Dispose();
            Farthest?.Dispose();
        }
    }

    public int Rebuilds { get; private set; }

    /// <summary>The merged areas, for looking at what is merged.</summary>
    public IReadOnlyList<Chunk> Chunks => _chunkList;

    /// <summary>
    /// Keeps a still renderer met this frame in the merge; false when it has now changed once too often and is
    /// to be drawn on its own from this frame on.
    /// </summary>
    public bool Keep(RendererRecord rec, Mesh mesh)
    {
        if (rec.InChunk && !rec.Unchanged(mesh))
        {
            // It moved or changed: merge again, and after repeated changes draw it on its own.
            rec.Changes++;
            MarkDirty(rec.Chunk);
            if (rec.Changes >= 3)
            {
                rec.ChangesOften = true;
                rec.InChunk = false;
                rec.Chunk?.Members.Remove(rec);
                rec.Chunk = null;
                return false;
            }
        }
        if (!rec.InChunk) AddToChunk(rec);
        return true;
    }

    /// <summary>Takes a renderer out of the merge because it is no longer still scenery.</summary>
    public void Release(RendererRecord rec)
    {
        if (!rec.InChunk) return;
        rec.InChunk = false;
        rec.Chunk?.Members.Remove(rec);
        MarkDirty(rec.Chunk);
        rec.Chunk = null;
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

    /// <summary>
    /// After the scene walk: members not met in <paramref name="frame"/> (hidden, disabled, destroyed, moved
    /// under a body) leave the merge, and every area that changed is merged again.
    /// </summary>
    public void Maintain(long frame, Atmosphere atmosphere)
    {
        // Scenery has the sun baked in: a changed sun re-bakes it.
        var sunDir = atmosphere.SunDirection;
        var sunCol = atmosphere.SunColor;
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
            for (int i = c.Members.Count - 1; i >= 0; i--)
            {
                var rec = c.Members[i];
                if (rec.SeenFrame != frame)
                {
                    c.Members.RemoveAt(i);
                    rec.InChunk = false;
                    rec.Chunk = null;
                    c.Dirty = true;
                    if (!rec.Renderer.IsAlive) _records.Forget(rec.Renderer);
                }
            }
            if (!c.Dirty)
            {
                // Colours are baked in: a repainted material re-merges its areas.
                foreach (var b in c.Batches)
                    for (int i = 0; i < b.Palette.Count && !c.Dirty; i++)
                        if (b.Palette[i].Color != b.BakedColors[i]) c.Dirty = true;
            }
            if (c.Dirty) Rebuild(c, frame);
        }
    }

    void Rebuild(Chunk c, long frame)
    {
        Rebuilds++;
        c.Dirty = false;
        DisposeBatches(c);
        Batch? batch = null;
        ClearScratch();
        foreach (var rec in c.Members)
        {
            var mesh = rec.Mesh;
            if (mesh is null) continue;
            var mr = rec.Renderer;
            rec.Remember(mesh);
            rec.MergedFrame = frame;
            int subs = Math.Min(mesh.Submeshes.Length, _slotScratch.Length);
            if (batch is null || !FitsPalette(batch, mr, subs))
            {
                FlushPiece(batch);
                batch = new Batch();
                c.Batches.Add(batch);
            }
            for (int s = 0; s < subs; s++)
            {
                var m = s < mr.Materials.Length ? mr.Materials[s] ?? DefaultMaterial : DefaultMaterial;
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
                if (!_scratch.TryAppend(mesh, world, _slotScratch.AsSpan(0, subs), _remap) && _log.FirstTime("big:" + mesh.Name))
                    _log.Log.Write($"Mesh '{mesh.Name}' is too large to draw.");
            }
            BakeLight(_scratch, first, batch);
            int firstLow = _scratchLow.VertexCount;
            if (_scratch.VertexCount > first)
            {
                _scratchMembers.Add(mr);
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

    /// <summary>The mesh shader's diffuse lighting, worked out once per vertex of merged scenery.</summary>
    void BakeLight(MeshData data, int first, Batch batch)
    {
        for (int i = first; i < data.VertexCount; i++)
        {
            var mat = batch.Palette[(int)data.Slots[i]].Color;
            var n = data.Normals[i];
            float d = Vector3.Dot(n, _bakedSunDir);
            float ndl = MathF.Max(d, 0f), wrap = MathF.Max(d * 0.5f + 0.5f, 0f);
            var light = Vector3.Lerp(Atmosphere.GroundAmbient, Atmosphere.SkyAmbient, n.Y * 0.5f + 0.5f) + _bakedSunColor * (ndl * 0.85f + wrap * 0.15f);
            uint c = data.Colors[i];
            float r = (c & 0xFF) / 255f * mat.R * light.X * 0.5f, g = ((c >> 8) & 0xFF) / 255f * mat.G * light.Y * 0.5f, b = ((c >> 16) & 0xFF) / 255f * mat.B * light.Z * 0.5f;
            data.Colors[i] = MeshData.Pack(new Color(r, g, b, (c >> 24) / 255f));
        }
    }

    static bool FitsPalette(Batch b, MeshRenderer mr, int subs)
    {
        int extra = 0;
        for (int s = 0; s < subs; s++)
        {
            var m = s < mr.Materials.Length ? mr.Materials[s] ?? DefaultMaterial : DefaultMaterial;
            if (!b.Palette.Contains(m)) extra++;
        }
        return b.Palette.Count + extra <= MaxSlotsPerDraw;
    }

    void FlushPiece(Batch? b)
    {
        if (b is not null && _scratch.VertexCount > 0 && _scratch.TriangleCount > 0)
        {
            var piece = new Piece
            {
                Full = _upload(_scratch),
                Min = _scratch.Min,
                Max = _scratch.Max,
                Triangles = _scratch.TriangleCount,
                Members = _scratchMembers.ToArray(),
            };
            b.Pieces.Add(piece);
            // Each copy is only worth keeping when it saves a good share of the triangles of the one before.
            var mid = _scratch;
            if (_scratchLowComplete && _scratchLow.TriangleCount > 0 && _scratchLow.TriangleCount < _scratch.TriangleCount * 0.9f)
                mid = _scratchLow;
            piece.Mid = ReferenceEquals(mid, _scratch) ? null : _upload(mid);
            var coarse = mid.Simplified(DetailLevels.FarCell);
            var coarser = mid.Simplified(DetailLevels.FartherCell);
            var coarsest = mid.Simplified(DetailLevels.FarthestCell);
            piece.Far = coarse.TriangleCount < mid.TriangleCount * 0.85f ? _upload(coarse) : null;
            piece.Farther = coarser.TriangleCount < mid.TriangleCount * 0.85f ? _upload(coarser) : null;
            piece.Farthest = coarsest.TriangleCount < coarser.TriangleCount * 0.85f ? _upload(coarsest) : null;
        }
        ClearScratch();
    }

    void ClearScratch()
    {
        _scratch.Clear();
        _scratchLow.Clear();
        _scratchLowComplete = true;
        _scratchMembers.Clear();
    }

    /// <summary>Draws every piece in view, each as the coarsest copy its distance allows.</summary>
    public void Draw(FrameView view, RenderStats stats)
    {
        if (_shader is null) return;
        var camPos = view.CameraPosition;
        var frustum = view.Frustum;
        var levels = view.Levels;
        foreach (var c in _chunkList)
        {
            foreach (var b in c.Batches)
            {
                for (int pi = 0; pi < b.Pieces.Count; pi++)
                {
                    var p = b.Pieces[pi];
                    if (p.Full is null || !frustum.BoxVisible(p.Min, p.Max)) continue;
                    var nearest = Vector3.Clamp(camPos, p.Min, p.Max);
                    float d2 = Vector3.DistanceSquared(nearest, camPos);
                    if (!RenderPasses.Draws(levels.IsFar(d2) ? RenderPass.Far : RenderPass.Near)) continue;
                    var mesh = levels.Pick(d2, p.Mid is not null, p.Far is not null, p.Farther is not null, p.Farthest is not null) switch
                    {
                        1 => p.Mid!,
                        2 => p.Far!,
                        3 => p.Farther!,
                        4 => p.Farthest!,
                        _ => p.Full,
                    };
                    mesh.Draw(_shader.Material, Matrix4x4.Identity);
                    stats.Draw(mesh.TriangleCount);
                }
            }
        }
    }

    /// <summary>Forgets every area (a new scene).</summary>
    public void Clear()
    {
        foreach (var c in _chunkList) DisposeBatches(c);
        _chunkList.Clear();
        _chunks.Clear();
    }

    static void DisposeBatches(Chunk c)
    {
        foreach (var b in c.Batches)
            foreach (var p in b.Pieces) p.Dispose();
        c.Batches.Clear();
    }

    public void Dispose() => Clear();
}
