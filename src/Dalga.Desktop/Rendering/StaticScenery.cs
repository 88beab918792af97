using Color = Dalga.Engine.Core.Color;
using Material = Dalga.Engine.Rendering.Material;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// Still scenery merged into a few large vertex arrays per area of the map, the sun's light and the material
/// colours baked into the vertices, with cheaper copies for the distance (<see cref="DetailLevels"/>). An area
/// is merged again only when something in it changes: a member moved, was repainted, was switched off or on,
/// or the sun moved. Merged geometry goes to the GPU through the upload function it is given. At a scene switch
/// the areas are kept until the new scene's first frame, which takes over those it merges exactly alike.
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
    readonly List<Chunk> _dirty = new();
    readonly List<ChunkMerge> _merges = new();
    readonly Dictionary<long, SavedChunk> _saved = new();
    const int MaxParallelMerges = 8;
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
        /// <summary>What was merged, as the merge saw it: equal looks give equal geometry.</summary>
        public List<MemberLook>? Looks;
        public List<SlotLook>? SlotLooks;
    }

    /// <summary>One merged renderer as it looked: its mesh, where it stood and which of the area's slots it used.</summary>
    internal readonly record struct MemberLook(Mesh Mesh, int MeshVersion, Matrix4x4 World, int Slots);

    /// <summary>A material slot's colour, and the first earlier slot in the area with the same material (or -1).</summary>
    internal readonly record struct SlotLook(Color Color, int SameAs);

    /// <summary>An area's merge kept from the scene before, for a scene that has the same scenery there.</summary>
    sealed class SavedChunk
    {
        public required List<Batch> Batches;
        public required List<MemberLook> Looks;
        public required List<SlotLook> SlotLooks;
        public Vector3 SunDir, SunColor;

        public void Dispose()
        {
            foreach (var b in Batches)
                foreach (var p in b.Pieces) p.Dispose();
        }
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
        /// <summary>Where each member stood in the list of the area's merged renderers.</summary>
        public required int[] MemberIndices;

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

    /// <summary>Areas whose merge was taken over from the scene before instead of being merged again.</summary>
    public int Reused { get; private set; }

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
            if (c.Dirty) _dirty.Add(c);
        }
        if (_dirty.Count > 0) Rebuild(frame);
        // What the scene before left and this one's first frame did not take is of no more use.
        if (_saved.Count > 0)
        {
            foreach (var saved in _saved.Values) saved.Dispose();
            _saved.Clear();
        }
    }

    /// <summary>
    /// Merges the dirty areas again. What is read from the scene (meshes, placements, materials) is taken here on
    /// the frame's thread; the merging, light baking and far copies of the areas then run side by side on
    /// workers, and the uploads come back to this thread, since GL is only called from it. The merging code is
    /// marked for full optimisation: it first runs at start, before the tiered JIT would have optimised it.
    /// </summary>
    void Rebuild(long frame)
    {
        // In waves of a few areas at a time: the merged geometry of a whole map at once, before its upload,
        // would cost far more memory than the time it saves.
        int wave = Math.Clamp(Environment.ProcessorCount, 1, MaxParallelMerges);
        while (_merges.Count < Math.Min(wave, _dirty.Count)) _merges.Add(new ChunkMerge(this));
        for (int start = 0; start < _dirty.Count; start += wave)
        {
            int count = Math.Min(wave, _dirty.Count - start);
            for (int i = 0; i < count; i++)
            {
                var c = _dirty[start + i];
                Rebuilds++;
                c.Dirty = false;
                DisposeBatches(c);
                _merges[i].Gather(c, frame);
                if (_saved.Remove(c.Key, out var saved))
                {
                    if (saved.SunDir == _bakedSunDir && saved.SunColor == _bakedSunColor && _merges[i].TryReuse(c, saved)) Reused++;
                    else saved.Dispose();
                }
            }
            if (count == 1) _merges[0].Merge();
            else Parallel.For(0, count, i => _merges[i].Merge());
            for (int i = 0; i < count; i++) _merges[i].Finish(_dirty[start + i]);
        }
        _dirty.Clear();
    }

    /// <summary>One area's merge: its inputs, taken on the frame's thread, and the geometry a worker makes of them.</summary>
    sealed class ChunkMerge
    {
        readonly StaticScenery _owner;
        readonly List<(Mesh Mesh, Matrix4x4 World, MeshRenderer Renderer)> _members = new();
        readonly MeshData _scratch = new();
        // The same piece built from the meshes' low-detail stand-ins, for the middle distance.
        readonly MeshData _scratchLow = new();
        bool _scratchLowComplete = true;
        readonly List<MeshRenderer> _scratchMembers = new();
        readonly Dictionary<int, int> _remap = new();
        readonly int[] _slotScratch = new int[64];
        readonly List<(Batch Batch, List<PieceGeometry> Pieces)> _batches = new();
        readonly List<string> _tooLarge = new();
        readonly List<int> _scratchIndices = new();
        List<MemberLook> _looks = new();
        List<SlotLook> _slotLooks = new();
        bool _reused;

        public ChunkMerge(StaticScenery owner) => _owner = owner;

        sealed class PieceGeometry
        {
            public required MeshData Full;
            public MeshData? Mid, Far, Farther, Farthest;
            public required MeshRenderer[] Members;
            public required int[] MemberIndices;
        }

        public void Gather(Chunk c, long frame)
        {
            _members.Clear();
            _batches.Clear();
            _tooLarge.Clear();
            _reused = false;
            // New lists: the chunk keeps them as the look of this merge.
            _looks = new List<MemberLook>(c.Members.Count);
            _slotLooks = new List<SlotLook>();
            var firstSlotOf = new Dictionary<Material, int>(ReferenceEqualityComparer.Instance);
            foreach (var rec in c.Members)
            {
                var mesh = rec.Mesh;
                if (mesh is null) continue;
                rec.Remember(mesh);
                rec.MergedFrame = frame;
                var mr = rec.Renderer;
                var world = mr.Transform.LocalToWorldMatrix;
                _members.Add((mesh, world, mr));
                int subs = Math.Min(mesh.Submeshes.Length, _slotScratch.Length);
                _looks.Add(new MemberLook(mesh, mesh.Version, world, subs));
                for (int sIndex = 0; sIndex < subs; sIndex++)
                {
                    var m = sIndex < mr.Materials.Length ? mr.Materials[sIndex] ?? DefaultMaterial : DefaultMaterial;
                    int same = firstSlotOf.TryGetValue(m, out int first) ? first : -1;
                    if (same < 0) firstSlotOf[m] = _slotLooks.Count;
                    _slotLooks.Add(new SlotLook(m.Color, same));
                }
            }
            c.Looks = _looks;
            c.SlotLooks = _slotLooks;
        }

        /// <summary>
        /// Takes over the merge the scene before left for this area when it merged the same meshes in the same
        /// places with the same colours: only the palettes and member lists are pointed at this scene's objects.
        /// </summary>
        public bool TryReuse(Chunk c, SavedChunk saved)
        {
            if (!saved.Looks.SequenceEqual(_looks) || !saved.SlotLooks.SequenceEqual(_slotLooks)) return false;
            // The palettes as the merge would make them now, which the equal looks make the same shape as before.
            var palettes = new List<List<Material>>();
            List<Material>? palette = null;
            foreach (var (mesh, _, mr) in _members)
            {
                int subs = Math.Min(mesh.Submeshes.Length, _slotScratch.Length);
                if (palette is null || !FitsPalette(palette, mr, subs)) { palette = new List<Material>(); palettes.Add(palette); }
                for (int sIndex = 0; sIndex < subs; sIndex++)
                {
                    var m = sIndex < mr.Materials.Length ? mr.Materials[sIndex] ?? DefaultMaterial : DefaultMaterial;
                    if (!palette.Contains(m)) palette.Add(m);
                }
            }
            if (palettes.Count != saved.Batches.Count) return false;
            for (int b = 0; b < palettes.Count; b++)
                if (palettes[b].Count != saved.Batches[b].Palette.Count) return false;
            for (int b = 0; b < palettes.Count; b++)
            {
                var batch = saved.Batches[b];
                batch.Palette.Clear();
                batch.Palette.AddRange(palettes[b]);
                foreach (var piece in batch.Pieces)
                    for (int k = 0; k < piece.MemberIndices.Length; k++)
                        piece.Members[k] = _members[piece.MemberIndices[k]].Renderer;
                c.Batches.Add(batch);
            }
            _reused = true;
            return true;
        }

        /// <summary>CPU work only, on any thread: reads what <see cref="Gather"/> took and the materials' colours.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public void Merge()
        {
            if (_reused) return;
            Batch? batch = null;
            List<PieceGeometry>? pieces = null;
            ClearScratch();
            for (int memberIndex = 0; memberIndex < _members.Count; memberIndex++)
            {
                var (mesh, world, mr) = _members[memberIndex];
                int subs = Math.Min(mesh.Submeshes.Length, _slotScratch.Length);
                if (batch is null || !FitsPalette(batch.Palette, mr, subs))
                {
                    FlushPiece(pieces);
                    batch = new Batch();
                    pieces = new List<PieceGeometry>();
                    _batches.Add((batch, pieces));
                }
                for (int s = 0; s < subs; s++)
                {
                    var m = s < mr.Materials.Length ? mr.Materials[s] ?? DefaultMaterial : DefaultMaterial;
                    int idx = batch.Palette.IndexOf(m);
                    if (idx < 0) { idx = batch.Palette.Count; batch.Palette.Add(m); }
                    _slotScratch[s] = idx;
                }
                int first = _scratch.VertexCount;
                if (!_scratch.TryAppend(mesh, world, _slotScratch.AsSpan(0, subs), _remap))
                {
                    FlushPiece(pieces);
                    first = 0;
                    if (!_scratch.TryAppend(mesh, world, _slotScratch.AsSpan(0, subs), _remap)) _tooLarge.Add(mesh.Name);
                }
                _owner.BakeLight(_scratch, first, batch);
                int firstLow = _scratchLow.VertexCount;
                if (_scratch.VertexCount > first)
                {
                    _scratchMembers.Add(mr);
                    _scratchIndices.Add(memberIndex);
                    if (_scratchLow.TryAppend(mesh.LowDetail ?? mesh, world, _slotScratch.AsSpan(0, subs), _remap))
                        _owner.BakeLight(_scratchLow, firstLow, batch);
                    else _scratchLowComplete = false;
                }
            }
            FlushPiece(pieces);
            foreach (var (b, _) in _batches)
            {
                b.BakedColors.Clear();
                foreach (var m in b.Palette) b.BakedColors.Add(m.Color);
            }
        }

        /// <summary>Uploads what <see cref="Merge"/> made into the area (the frame's thread).</summary>
        public void Finish(Chunk c)
        {
            if (_reused)
            {
                _reused = false;
                _members.Clear();
                return;
            }
            foreach (var name in _tooLarge)
                if (_owner._log.FirstTime("big:" + name)) _owner._log.Log.Write($"Mesh '{name}' is too large to draw.");
            var upload = _owner._upload;
            foreach (var (b, pieces) in _batches)
            {
                foreach (var g in pieces)
                {
                    b.Pieces.Add(new Piece
                    {
                        Full = upload(g.Full),
                        Mid = g.Mid is null ? null : upload(g.Mid),
                        Far = g.Far is null ? null : upload(g.Far),
                        Farther = g.Farther is null ? null : upload(g.Farther),
                        Farthest = g.Farthest is null ? null : upload(g.Farthest),
                        Min = g.Full.Min,
                        Max = g.Full.Max,
                        Triangles = g.Full.TriangleCount,
                        Members = g.Members,
                        MemberIndices = g.MemberIndices,
                    });
                }
                c.Batches.Add(b);
            }
            _batches.Clear();
            _members.Clear();
        }

        void FlushPiece(List<PieceGeometry>? pieces)
        {
            if (pieces is not null && _scratch.VertexCount > 0 && _scratch.TriangleCount > 0)
            {
                var full = _scratch.Copy();
                var g = new PieceGeometry { Full = full, Members = _scratchMembers.ToArray(), MemberIndices = _scratchIndices.ToArray() };
                // Each copy is only worth keeping when it saves a good share of the triangles of the one before.
                var mid = full;
                if (_scratchLowComplete && _scratchLow.TriangleCount > 0 && _scratchLow.TriangleCount < _scratch.TriangleCount * 0.9f)
                    mid = _scratchLow.Copy();
                g.Mid = ReferenceEquals(mid, full) ? null : mid;
                var coarse = mid.Simplified(DetailLevels.FarCell);
                var coarser = mid.Simplified(DetailLevels.FartherCell);
                var coarsest = mid.Simplified(DetailLevels.FarthestCell);
                g.Far = coarse.TriangleCount < mid.TriangleCount * 0.85f ? coarse : null;
                g.Farther = coarser.TriangleCount < mid.TriangleCount * 0.85f ? coarser : null;
                g.Farthest = coarsest.TriangleCount < coarser.TriangleCount * 0.85f ? coarsest : null;
                pieces.Add(g);
            }
            ClearScratch();
        }

        void ClearScratch()
        {
            _scratch.Clear();
            _scratchLow.Clear();
            _scratchLowComplete = true;
            _scratchMembers.Clear();
            _scratchIndices.Clear();
        }
    }

    /// <summary>The mesh shader's diffuse lighting, worked out once per vertex of merged scenery.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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

    static bool FitsPalette(List<Material> palette, MeshRenderer mr, int subs)
    {
        int extra = 0;
        for (int s = 0; s < subs; s++)
        {
            var m = s < mr.Materials.Length ? mr.Materials[s] ?? DefaultMaterial : DefaultMaterial;
            if (!palette.Contains(m)) extra++;
        }
        return palette.Count + extra <= MaxSlotsPerDraw;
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
        foreach (var saved in _saved.Values) saved.Dispose();
        _saved.Clear();
        foreach (var c in _chunkList)
        {
            // Kept for the next scene's first merge: a menu and a mission over the same map share their scenery.
            if (c.Batches.Count > 0 && c.Looks is not null && c.SlotLooks is not null)
                _saved[c.Key] = new SavedChunk { Batches = new List<Batch>(c.Batches), Looks = c.Looks, SlotLooks = c.SlotLooks, SunDir = _bakedSunDir, SunColor = _bakedSunColor };
            else DisposeBatches(c);
            c.Batches.Clear();
        }
        _chunkList.Clear();
        _chunks.Clear();
    }

    static void DisposeBatches(Chunk c)
    {
        foreach (var b in c.Batches)
            foreach (var p in b.Pieces) p.Dispose();
        c.Batches.Clear();
    }

    public void Dispose()
    {
        Clear();
        foreach (var saved in _saved.Values) saved.Dispose();
        _saved.Clear();
    }
}
