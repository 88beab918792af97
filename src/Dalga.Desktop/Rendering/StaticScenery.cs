using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Color = Dalga.Engine.Core.Color;
using Material = Dalga.Engine.Rendering.Material;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// Still scenery merged into a few large vertex arrays per area of the map, the sun's light and the material
/// colours baked into the vertices, with cheaper copies for the distance (<see cref="DetailLevels"/>). An area
/// is merged again only when something in it changes: a member moved, was repainted, was switched off or on,
/// or the sun moved. Merged geometry goes to the GPU through the upload function it is given. At a scene switch
/// the areas are kept until the new scene's first frame, which takes over those it merges exactly alike; the
/// areas of a scene's first frame are also kept on disk (<see cref="SceneryCache"/>) for the next start.
/// </summary>
internal sealed partial class StaticScenery : IDisposable
{
    const float ChunkSize = 40f;
    public const int MaxSlotsPerDraw = ShaderSources.PaletteSize;

    public static readonly Material DefaultMaterial = new("default", new Color(0.85f, 0.85f, 0.85f, 1)) { Glossiness = 0.1f };

    readonly RenderLog _log;
    readonly RendererRecords _records;
    readonly ShaderProgram? _shader;
    readonly SceneryUpload _upload;
    readonly SceneryCache? _cache;
    readonly Dictionary<long, Chunk> _chunks = new();
    readonly List<Chunk> _chunkList = new();
    readonly List<Chunk> _dirty = new();
    readonly Dictionary<long, SavedChunk> _saved = new();
    // Pieces and finished areas that the workers hand to the frame's thread.
    readonly BlockingCollection<ChunkMerge> _handedOver = new(new ConcurrentQueue<ChunkMerge>());
    ChunkMerge? _inline;
    // Areas still being merged on workers after the frame that started them, if any.
    Burst? _burst;
    readonly Dictionary<Mesh, (int Version, Vector3 Min, Vector3 Max)> _meshBounds = new(ReferenceEqualityComparer.Instance);
    const int MaxParallelMerges = 8;
    // A member's submeshes beyond this many are not drawn.
    const int MaxSubmeshes = 64;
    Vector3 _bakedSunDir, _bakedSunColor;
    bool _sceneMerged;

    public StaticScenery(RenderLog log, RendererRecords records, ShaderProgram? shader, SceneryUpload upload, SceneryCache? cache = null)
    {
        _log = log;
        _records = records;
        _shader = shader;
        _upload = upload;
        _cache = cache;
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

    /// <summary>
    /// Runs the merging code once on a small area, so that the first frame's merge (on the frame's thread and
    /// its workers) finds it compiled; started on a worker while the window opens.
    /// </summary>
    /// <remarks>
    /// The merge's loops are left to the ahead-of-time compiled code of a Release build, not marked for full
    /// optimisation: a method so marked is kept out of that code and compiled afresh at every start, which held
    /// about 2 MB of the compiler's memory at the first frame and saved no time.
    /// </remarks>
    public static bool WarmUp() => ChunkMerge.WarmUp();

    public int Rebuilds { get; private set; }

    /// <summary>Areas whose merge was taken over from the scene before instead of being merged again.</summary>
    public int Reused { get; private set; }

    /// <summary>How long a frame spends taking over areas it does not show yet, in milliseconds.</summary>
    internal double CatchUpMs { get; set; } = 3;

    /// <summary>Areas read from the scenery cache instead of being merged.</summary>
    public int FromCache { get; private set; }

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
    /// under a body) leave the merge, and every area that changed is merged again. With the frame's
    /// <paramref name="view"/>, areas it cannot see are merged on workers after this frame and taken over in
    /// the frames after it, each at the latest in the frame that could first see it; without, all are merged now.
    /// </summary>
    public void Maintain(long frame, Atmosphere atmosphere, Frustum? view = null)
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
        if (_dirty.Count > 0) Rebuild(frame, view);
        else if (_burst is not null) CatchUp(view);
        // What the scene before left and this one's first frame did not take is of no more use.
        if (_saved.Count > 0)
        {
            foreach (var saved in _saved.Values) saved.Dispose();
            _saved.Clear();
        }
    }

    /// <summary>
    /// Merges the dirty areas again. What is read from the scene (meshes, placements, materials) is taken here on
    /// the frame's thread; the merging, light baking and far copies then run on a few workers at once, largest
    /// area first, and each finished piece comes back to this thread to be uploaded, since GL is only called from
    /// it. A worker waits while its piece is uploaded and then reuses its buffers, so what is held at once is a
    /// few areas' geometry, not the whole map's. An area of a scene's first frame is read from the scenery cache
    /// when it is there, and written to it when it was merged.
    /// </summary>
    void Rebuild(long frame, Frustum? view)
    {
        // An area still being merged from before may be among the changed ones: that merge is finished first.
        Settle();
        bool cacheable = _cache is not null && !_sceneMerged;
        _sceneMerged = true;
        var jobs = new List<AreaJob>(_dirty.Count);
        foreach (var c in _dirty)
        {
            Rebuilds++;
            c.Dirty = false;
            DisposeBatches(c);
            var job = Gather(c, frame);
            if (_saved.Remove(c.Key, out var saved))
            {
                if (saved.SunDir == _bakedSunDir && saved.SunColor == _bakedSunColor && TryReuse(job, saved)) { Reused++; continue; }
                saved.Dispose();
            }
            if (job.Members.Count == 0) continue;
            job.Cacheable = cacheable;
            jobs.Add(job);
        }
        _dirty.Clear();
        if (jobs.Count == 0) return;
        // What this frame shows first; among those and among the rest, the longest merges first, so that the
        // small ones fill in behind them.
        foreach (var job in jobs) job.Seen = view is not { } f || f.BoxVisible(job.Min, job.Max);
        jobs.Sort(static (a, b) => a.Seen != b.Seen ? (a.Seen ? -1 : 1) : b.Weight.CompareTo(a.Weight));
        Run(jobs.ToArray(), view);
    }

    (Vector3 Min, Vector3 Max) BoundsOf(Mesh mesh)
    {
        if (_meshBounds.TryGetValue(mesh, out var b) && b.Version == mesh.Version) return (b.Min, b.Max);
        var (min, max) = mesh.Bounds();
        _meshBounds[mesh] = (mesh.Version, min, max);
        return (min, max);
    }

    AreaJob Gather(Chunk c, long frame)
    {
        var job = new AreaJob { Chunk = c, Looks = new List<MemberLook>(c.Members.Count), SlotLooks = new List<SlotLook>(), SunDir = _bakedSunDir, SunColor = _bakedSunColor };
        var firstSlotOf = new Dictionary<Material, int>(ReferenceEqualityComparer.Instance);
        foreach (var rec in c.Members)
        {
            var mesh = rec.Mesh;
            if (mesh is null) continue;
            rec.Remember(mesh);
            rec.MergedFrame = frame;
            var mr = rec.Renderer;
            var world = mr.Transform.LocalToWorldMatrix;
            // Counts and bounds only: a mesh whose area comes from the scenery cache never has its arrays read.
            int subs = Math.Min(mesh.SubmeshCount, MaxSubmeshes);
            // The materials and their colours as they are now: the merge may run while the game goes on.
            var materials = new Material[subs];
            job.Members.Add(new AreaMember(mesh, world, mr, materials, job.SlotLooks.Count));
            job.Weight += mesh.VertexCount + (mesh.LowDetail?.VertexCount ?? 0);
            var (lo, hi) = BoundsOf(mesh);
            GrowBounds(ref job.Min, ref job.Max, lo, hi, world);
            job.Looks.Add(new MemberLook(mesh, mesh.Version, world, subs));
            for (int sIndex = 0; sIndex < subs; sIndex++)
            {
                var m = MaterialOf(mr, sIndex);
                materials[sIndex] = m;
                int same = firstSlotOf.TryGetValue(m, out int first) ? first : -1;
                if (same < 0) firstSlotOf[m] = job.SlotLooks.Count;
                job.SlotLooks.Add(new SlotLook(m.Color, same));
            }
        }
        // The chunk keeps them as the look of this merge.
        c.Looks = job.Looks;
        c.SlotLooks = job.SlotLooks;
        return job;
    }

    static Material MaterialOf(MeshRenderer mr, int submesh)
        => submesh < mr.Materials.Length ? mr.Materials[submesh] ?? DefaultMaterial : DefaultMaterial;

    /// <summary>Grows a world box by a mesh's local box placed by <paramref name="world"/> (all eight corners).</summary>
    static void GrowBounds(ref Vector3 min, ref Vector3 max, Vector3 lo, Vector3 hi, in Matrix4x4 world)
    {
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var p = Vector3.Transform(corner, world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }

    /// <summary>
    /// The palettes the merge makes of these members: it starts a new one whenever a member's materials would
    /// not fit in the current one. Equal looks give palettes of the same shape.
    /// </summary>
    static List<List<Material>> Palettes(List<AreaMember> members)
    {
        var palettes = new List<List<Material>>();
        List<Material>? palette = null;
        foreach (var member in members)
        {
            if (palette is null || !FitsPalette(palette, member.Materials)) { palette = new List<Material>(); palettes.Add(palette); }
            foreach (var m in member.Materials)
                if (!palette.Contains(m)) palette.Add(m);
        }
        return palettes;
    }

    /// <summary>
    /// Takes over the merge the scene before left for this area when it merged the same meshes in the same
    /// places with the same colours: only the palettes and member lists are pointed at this scene's objects.
    /// </summary>
    static bool TryReuse(AreaJob job, SavedChunk saved)
    {
        if (!saved.Looks.SequenceEqual(job.Looks) || !saved.SlotLooks.SequenceEqual(job.SlotLooks)) return false;
        var palettes = Palettes(job.Members);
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
                    piece.Members[k] = job.Members[piece.MemberIndices[k]].Renderer;
            job.Chunk.Batches.Add(batch);
        }
        return true;
    }

    /// <summary>
    /// Merges (or reads) the areas, uploading each piece on this thread as it is handed over, until those the
    /// frame can see are done; the workers go on with the rest, which later frames take over (<see cref="CatchUp"/>).
    /// </summary>
    void Run(AreaJob[] jobs, Frustum? view)
    {
        int workers = Math.Min(jobs.Length, Math.Clamp(Environment.ProcessorCount, 1, MaxParallelMerges));
        if (workers <= 1)
        {
            _inline ??= new ChunkMerge(this, null);
            Exception? error = null;
            foreach (var job in jobs)
            {
                _inline.Run(job);
                error ??= FinishArea(job);
            }
            if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
            return;
        }
        var burst = new Burst(jobs);
        _burst = burst;
        // Each worker's buffers grow to the largest areas it merges; they go with the burst rather than being
        // kept for the scene's life.
        for (int w = 0; w < workers; w++) ThreadPool.UnsafeQueueUserWorkItem(new ChunkMerge(this, burst), preferLocal: false);
        CatchUp(view, visibleOnly: true);
    }

    /// <summary>
    /// Takes over what the workers have finished of the areas still being merged: every area the frame can see,
    /// waiting for it if need be, and of the others what is ready, for a few milliseconds.
    /// </summary>
    void CatchUp(Frustum? view, bool visibleOnly = false)
    {
        var burst = _burst!;
        if (!visibleOnly) burst.Release();
        foreach (var job in burst.Jobs)
            if (!job.Finished && (view is not { } f || f.BoxVisible(job.Min, job.Max)))
            {
                if (!job.Seen) burst.Release();
                while (!job.Finished) TakeHandOver(_handedOver.Take());
            }
        if (visibleOnly && burst.Done < burst.Jobs.Length) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (burst.Done < burst.Jobs.Length && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < CatchUpMs
            && _handedOver.TryTake(out var m))
            TakeHandOver(m);
        if (burst.Done == burst.Jobs.Length) _burst = null;
    }

    /// <summary>Finishes every area still being merged (a rebuild, a scene switch, or a look at what is merged).</summary>
    public void Settle()
    {
        if (_burst is not { } burst) return;
        burst.Release();
        while (burst.Done < burst.Jobs.Length) TakeHandOver(_handedOver.Take());
        _burst = null;
    }

    void TakeHandOver(ChunkMerge m)
    {
        Exception? error;
        if (m.AreaDone)
        {
            error = FinishArea(m.Job!);
            m.Burst!.Done++;
        }
        else error = TakePiece(m);
        m.Resume();
        if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
    }

    /// <summary>Uploads the piece a merge hands over and files it in its batch (the frame's thread).</summary>
    Exception? TakePiece(ChunkMerge m)
    {
        try
        {
            var o = m.Out;
            o.Batch!.Pieces.Add(new Piece
            {
                Full = m.Upload(o.Levels[0]),
                Mid = m.Upload(o.Levels[1]),
                Far = m.Upload(o.Levels[2]),
                Farther = m.Upload(o.Levels[3]),
                Farthest = m.Upload(o.Levels[4]),
                Min = o.Min,
                Max = o.Max,
                Triangles = o.Triangles,
                Members = o.Members!,
                MemberIndices = o.MemberIndices!,
            });
            return null;
        }
        catch (Exception e)
        {
            // Thrown once, by the frame that took the piece; the merge itself goes on.
            return e;
        }
    }

    /// <summary>Files a finished area's batches in its chunk (the frame's thread); the area's error if it had one.</summary>
    Exception? FinishArea(AreaJob job)
    {
        job.Finished = true;
        if (job.FromCache) FromCache++;
        if (job.TooLarge is { } names)
            foreach (var name in names)
                if (_log.FirstTime("big:" + name)) _log.Log.Write($"Mesh '{name}' is too large to draw.");
        job.Chunk.Batches.AddRange(job.Batches);
        return job.Error;
    }


    /// <summary>The mesh shader's diffuse lighting, worked out once per vertex of merged scenery.</summary>
    static void BakeLight(MeshData data, int first, Batch batch, AreaJob job)
    {
        for (int i = first; i < data.VertexCount; i++)
        {
            var mat = batch.BakedColors[(int)data.Slots[i]];
            var n = data.Normals[i];
            float d = Vector3.Dot(n, job.SunDir);
            float ndl = MathF.Max(d, 0f), wrap = MathF.Max(d * 0.5f + 0.5f, 0f);
            var light = Vector3.Lerp(Atmosphere.GroundAmbient, Atmosphere.SkyAmbient, n.Y * 0.5f + 0.5f) + job.SunColor * (ndl * 0.85f + wrap * 0.15f);
            uint c = data.Colors[i];
            float r = (c & 0xFF) / 255f * mat.R * light.X * 0.5f, g = ((c >> 8) & 0xFF) / 255f * mat.G * light.Y * 0.5f, b = ((c >> 16) & 0xFF) / 255f * mat.B * light.Z * 0.5f;
            data.Colors[i] = MeshData.Pack(new Color(r, g, b, (c >> 24) / 255f));
        }
    }

    static bool FitsPalette(List<Material> palette, Material[] materials)
    {
        int extra = 0;
        foreach (var m in materials)
            if (!palette.Contains(m)) extra++;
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
                    if (!view.Draws(levels.IsFar(d2) ? RenderPass.Far : RenderPass.Near)) continue;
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
        Settle();
        _sceneMerged = false;
        _meshBounds.Clear();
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
