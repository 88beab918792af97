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
internal sealed class StaticScenery : IDisposable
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
    public static void WarmUp() => ChunkMerge.WarmUp();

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

    /// <summary>One area to merge: its inputs, taken on the frame's thread, and what the merge made of them.</summary>
    sealed class AreaJob
    {
        public required Chunk Chunk;
        public readonly List<AreaMember> Members = new();
        public required List<MemberLook> Looks;
        public required List<SlotLook> SlotLooks;
        /// <summary>A box round everything merged in it, to tell whether the camera may see any of it.</summary>
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
        /// <summary>Its batches are filed in its chunk (the frame's thread).</summary>
        public bool Finished;
        /// <summary>The frame it was gathered in may see it.</summary>
        public bool Seen;
        /// <summary>It was read from the scenery cache.</summary>
        public bool FromCache;

        /// <summary>The colour a material of this area had when it was gathered.</summary>
        public Color ColorOf(Material m)
        {
            foreach (var member in Members)
                for (int s = 0; s < member.Materials.Length; s++)
                    if (ReferenceEquals(member.Materials[s], m)) return SlotLooks[member.FirstSlot + s].Color;
            return m.Color;
        }
        /// <summary>The sun its light is baked for, as it was when it was gathered.</summary>
        public Vector3 SunDir, SunColor;
        /// <summary>About how much work it is: the vertices of its meshes.</summary>
        public long Weight;
        /// <summary>Whether it may be read from and written to the scenery cache.</summary>
        public bool Cacheable;
        public readonly List<Batch> Batches = new();
        public List<string>? TooLarge;
        public Exception? Error;
    }

    /// <summary>A member of an area as it was gathered: its materials per submesh, and where its slots start in the area's looks.</summary>
    readonly record struct AreaMember(Mesh Mesh, Matrix4x4 World, MeshRenderer Renderer, Material[] Materials, int FirstSlot);

    /// <summary>The areas of one rebuild, which the workers take one by one.</summary>
    sealed class Burst
    {
        public readonly AreaJob[] Jobs;
        /// <summary>Areas finished (the frame's thread).</summary>
        public int Done;
        int _next = -1;
        // Areas the first frame does not show wait until it is drawn: their merging would take the cores the
        // drawing fills pixels on.
        readonly ManualResetEventSlim _released = new(false);

        public Burst(AreaJob[] jobs) => Jobs = jobs;

        public AreaJob? Next()
        {
            int i = Interlocked.Increment(ref _next);
            if (i >= Jobs.Length) return null;
            var job = Jobs[i];
            if (!job.Seen) _released.Wait();
            return job;
        }

        public void Release() => _released.Set();
    }

    /// <summary>One detail level of a piece being handed over: a merge buffer, or a stretch of an entry read from the cache.</summary>
    struct LevelSource
    {
        public MeshData? Data;
        public bool Cached;
        public int Offset, Vertices, Indices;
        public Vector3 Min, Max;
    }

    /// <summary>A piece on its way from a merge to the frame's thread.</summary>
    sealed class PieceOut
    {
        public Batch? Batch;
        public readonly LevelSource[] Levels = new LevelSource[5];
        public Vector3 Min, Max;
        public int Triangles;
        public MeshRenderer[]? Members;
        public int[]? MemberIndices;
    }

    /// <summary>
    /// Merges areas one after the other with buffers of its own, on a worker (taking areas from a
    /// <see cref="Burst"/>) or on the frame's thread.
    /// </summary>
    sealed class ChunkMerge : IThreadPoolWorkItem
    {
        readonly StaticScenery _owner;
        readonly Burst? _burst;
        readonly SemaphoreSlim? _resume;
        readonly MeshData _scratch = new();
        // The same piece built from the meshes' low-detail stand-ins, for the middle distance.
        readonly MeshData _scratchLow = new();
        readonly MeshData _far = new(), _farther = new(), _farthest = new();
        readonly MeshData.SimplifyScratch _simplify = new();
        bool _scratchLowComplete = true;
        readonly List<MeshRenderer> _scratchMembers = new();
        readonly List<int> _scratchIndices = new();
        readonly Dictionary<int, int> _remap = new();
        readonly int[] _slotScratch = new int[MaxSubmeshes];
        readonly List<(int Offset, int Batch)> _cachedPieces = new();
        ByteWriter? _entry;
        bool _writing;
        byte[] _readBuffer = Array.Empty<byte>();
        int _batchIndex;

        public readonly PieceOut Out = new();
        public AreaJob? Job;
        public bool AreaDone;

        public Burst? Burst => _burst;

        public ChunkMerge(StaticScenery owner, Burst? burst)
        {
            _owner = owner;
            _burst = burst;
            if (burst is not null) _resume = new SemaphoreSlim(0);
        }

        /// <summary>
        /// Runs a small area through the merge, the writing of its entry, the checking and the reading back, with
        /// nothing sent to a GPU or a disk, so that the code the first frame runs is compiled by then.
        /// </summary>
        public static void WarmUp()
        {
            var mesh = new Mesh("warm-up")
            {
                Vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) },
                Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
                Colors = new[] { Color.White, Color.White, Color.White, Color.White },
                Submeshes = new[] { new[] { 0, 2, 1, 0, 3, 2 } },
            };
            mesh.LowDetail = new Mesh("warm-up") { Vertices = mesh.Vertices, Normals = mesh.Normals, Submeshes = new[] { new[] { 0, 2, 1 } } };
            var owner = new StaticScenery(new RenderLog(new EngineLog { ToConsole = false }), new RendererRecords(), null, static _ => null);
            var job = new AreaJob { Chunk = new Chunk(), Looks = new List<MemberLook>(), SlotLooks = new List<SlotLook>(), Cacheable = true };
            var world = Matrix4x4.CreateTranslation(1, 2, 3);
            job.Members.Add(new AreaMember(mesh, world, null!, new[] { DefaultMaterial }, 0));
            job.Looks.Add(new MemberLook(mesh, 0, world, 1));
            job.SlotLooks.Add(new SlotLook(DefaultMaterial.Color, -1));
            GrowBounds(ref job.Min, ref job.Max, mesh.Vertices[0], mesh.Vertices[2], world);
            var merge = new ChunkMerge(owner, null) { Job = job, _entry = new ByteWriter(), _writing = true };
            merge._entry.Int(0);
            merge.Merge(job);
            merge._entry.PatchInt(0, merge._cachedPieces.Count);
            merge._entry.Int(job.Batches.Count);
            foreach (var b in job.Batches) merge._entry.Int(b.Palette.Count);
            SceneryCache.TryKey(0, job.Looks, job.SlotLooks, Vector3.UnitY, Vector3.One, out _, out var key);
            merge._readBuffer = SceneryCache.Pack(key, merge._entry.Written);
            SceneryCache.Check(merge._readBuffer, key, out int offset, out int length);
            job.Batches.Clear();
            merge._writing = false;
            merge.LoadFrom(job, offset, length);
        }

        public void Execute()
        {
            while (_burst!.Next() is { } job) Run(job);
        }

        public void Resume() => _resume!.Release();

        /// <summary>Gives the frame's thread what <see cref="Out"/> or <see cref="Job"/> holds, and waits until it has taken it.</summary>
        void HandOver(bool areaDone)
        {
            AreaDone = areaDone;
            if (_burst is null)
            {
                if (!areaDone) { var e = _owner.TakePiece(this); if (e is not null) throw e; }
                return;
            }
            _owner._handedOver.Add(this);
            _resume!.Wait();
        }

        public void Run(AreaJob job)
        {
            Job = job;
            try
            {
                string entry = "";
                byte[]? key = null;
                var cache = _owner._cache;
                if (cache is not null && job.Cacheable && SceneryCache.TryKey(job.Chunk.Key, job.Looks, job.SlotLooks, job.SunDir, job.SunColor, out entry, out key))
                {
                    if (TryLoad(job, cache, entry, key)) { job.FromCache = true; return; }
                    _entry ??= new ByteWriter();
                    _entry.Clear();
                    _entry.Int(0);
                    _writing = true;
                }
                Merge(job);
                if (_writing && job.Error is null && job.TooLarge is null)
                {
                    _entry!.PatchInt(0, _cachedPieces.Count);
                    _entry.Int(job.Batches.Count);
                    foreach (var b in job.Batches) _entry.Int(b.Palette.Count);
                    cache!.Write(entry, key!, _entry.Written);
                }
            }
            catch (Exception e)
            {
                job.Error ??= e;
            }
            finally
            {
                _writing = false;
                _cachedPieces.Clear();
                if (_burst is not null) HandOver(areaDone: true);
                else if (_entry is { Capacity: > 1 << 20 }) _entry = null;
                Job = null;
            }
        }

        /// <summary>CPU work only, on any thread: reads the meshes and what <see cref="Gather"/> took of the scene, nothing else of it.</summary>
        void Merge(AreaJob job)
        {
            Batch? batch = null;
            _batchIndex = -1;
            ClearScratch();
            var members = job.Members;
            for (int memberIndex = 0; memberIndex < members.Count; memberIndex++)
            {
                var (mesh, world, mr, materials, firstSlot) = members[memberIndex];
                int subs = materials.Length;
                if (batch is null || !FitsPalette(batch.Palette, materials))
                {
                    FlushPiece(batch);
                    batch = new Batch();
                    job.Batches.Add(batch);
                    _batchIndex++;
                }
                for (int s = 0; s < subs; s++)
                {
                    var m = materials[s];
                    int idx = batch.Palette.IndexOf(m);
                    if (idx < 0)
                    {
                        idx = batch.Palette.Count;
                        batch.Palette.Add(m);
                        batch.BakedColors.Add(job.SlotLooks[firstSlot + s].Color);
                    }
                    _slotScratch[s] = idx;
                }
                int first = _scratch.VertexCount;
                if (!_scratch.TryAppend(mesh, world, _slotScratch.AsSpan(0, subs), _remap))
                {
                    FlushPiece(batch);
                    first = 0;
                    if (!_scratch.TryAppend(mesh, world, _slotScratch.AsSpan(0, subs), _remap)) (job.TooLarge ??= new List<string>()).Add(mesh.Name);
                }
                BakeLight(_scratch, first, batch, job);
                int firstLow = _scratchLow.VertexCount;
                if (_scratch.VertexCount > first)
                {
                    _scratchMembers.Add(mr);
                    _scratchIndices.Add(memberIndex);
                    if (_scratchLow.TryAppend(mesh.LowDetail ?? mesh, world, _slotScratch.AsSpan(0, subs), _remap))
                        BakeLight(_scratchLow, firstLow, batch, job);
                    else _scratchLowComplete = false;
                }
            }
            FlushPiece(batch);
        }

        void FlushPiece(Batch? batch)
        {
            if (batch is not null && _scratch.VertexCount > 0 && _scratch.TriangleCount > 0)
            {
                // Each copy is only worth keeping when it saves a good share of the triangles of the one before.
                var mid = _scratchLowComplete && _scratchLow.TriangleCount > 0 && _scratchLow.TriangleCount < _scratch.TriangleCount * 0.9f ? _scratchLow : _scratch;
                mid.SimplifyInto(DetailLevels.FarCell, _far, _simplify);
                mid.SimplifyInto(DetailLevels.FartherCell, _farther, _simplify);
                mid.SimplifyInto(DetailLevels.FarthestCell, _farthest, _simplify);
                var o = Out;
                o.Batch = batch;
                o.Min = _scratch.Min;
                o.Max = _scratch.Max;
                o.Triangles = _scratch.TriangleCount;
                o.Members = _scratchMembers.ToArray();
                o.MemberIndices = _scratchIndices.ToArray();
                o.Levels[0] = new LevelSource { Data = _scratch };
                o.Levels[1] = Level(ReferenceEquals(mid, _scratch) ? null : mid);
                o.Levels[2] = Level(_far.TriangleCount < mid.TriangleCount * 0.85f ? _far : null);
                o.Levels[3] = Level(_farther.TriangleCount < mid.TriangleCount * 0.85f ? _farther : null);
                o.Levels[4] = Level(_farthest.TriangleCount < _farther.TriangleCount * 0.85f ? _farthest : null);
                if (_writing) WritePiece(_entry!);
                HandOver(areaDone: false);
            }
            ClearScratch();
        }

        // A copy that coarse cells reduced to nothing is no copy: nothing would be uploaded for it.
        static LevelSource Level(MeshData? copy) => new() { Data = copy is { VertexCount: > 0, TriangleCount: > 0 } ? copy : null };

        void ClearScratch()
        {
            _scratch.Clear();
            _scratchLow.Clear();
            _scratchLowComplete = true;
            _scratchMembers.Clear();
            _scratchIndices.Clear();
        }

        /// <summary>The piece in <see cref="Out"/> as the cache keeps it.</summary>
        void WritePiece(ByteWriter w)
        {
            var o = Out;
            _cachedPieces.Add((w.Length, _batchIndex));
            w.Int(_batchIndex);
            w.Vector(o.Min);
            w.Vector(o.Max);
            w.Int(o.Triangles);
            w.Int(o.MemberIndices!.Length);
            w.Raw<int>(o.MemberIndices);
            int mask = 0;
            for (int l = 0; l < o.Levels.Length; l++) if (o.Levels[l].Data is not null) mask |= 1 << l;
            w.Int(mask);
            for (int l = 0; l < o.Levels.Length; l++)
            {
                if (o.Levels[l].Data is not { } d) continue;
                w.Int(d.VertexCount);
                w.Int(d.Indices.Count);
                w.Vector(d.Min);
                w.Vector(d.Max);
                // What the scenery shader reads: its light and colours are baked into the vertex colours.
                w.Raw<Vector3>(CollectionsMarshal.AsSpan(d.Positions));
                w.Raw<uint>(CollectionsMarshal.AsSpan(d.Colors));
                w.Raw<ushort>(CollectionsMarshal.AsSpan(d.Indices));
                w.Pad4();
            }
        }

        /// <summary>
        /// Takes the area from the cache when its entry is there, whole and made for these inputs, and holds
        /// what this code would draw: every count and index in range, the palettes those the members make now.
        /// </summary>
        bool TryLoad(AreaJob job, SceneryCache cache, string entry, byte[] key)
        {
            if (!cache.TryRead(entry, key, ref _readBuffer, out int offset, out int length)) return false;
            if (LoadFrom(job, offset, length)) return true;
            cache.Damaged(entry);
            return false;
        }

        /// <summary>Hands over the pieces of the entry payload that lies in the read buffer; false, handing over nothing, when it does not parse.</summary>
        bool LoadFrom(AreaJob job, int offset, int length)
        {
            var palettes = Palettes(job.Members);
            var pieces = _cachedPieces;
            pieces.Clear();
            if (!Parse(_readBuffer.AsSpan(offset, length), offset, job.Members.Count, palettes, pieces))
            {
                pieces.Clear();
                return false;
            }
            foreach (var palette in palettes)
            {
                var b = new Batch();
                b.Palette.AddRange(palette);
                foreach (var m in palette) b.BakedColors.Add(job.ColorOf(m));
                job.Batches.Add(b);
            }
            foreach (var (at, batchIndex) in pieces)
            {
                var r = new EntryReader(_readBuffer, at);
                r.Int();
                var o = Out;
                o.Batch = job.Batches[batchIndex];
                o.Min = r.Vector();
                o.Max = r.Vector();
                o.Triangles = r.Int();
                int members = r.Int();
                o.MemberIndices = new int[members];
                o.Members = new MeshRenderer[members];
                for (int k = 0; k < members; k++)
                {
                    int index = r.Int();
                    o.MemberIndices[k] = index;
                    o.Members[k] = job.Members[index].Renderer;
                }
                int mask = r.Int();
                for (int l = 0; l < o.Levels.Length; l++)
                {
                    if ((mask & (1 << l)) == 0) { o.Levels[l] = default; continue; }
                    int v = r.Int(), i = r.Int();
                    var min = r.Vector();
                    var max = r.Vector();
                    o.Levels[l] = new LevelSource { Cached = true, Offset = r.Position, Vertices = v, Indices = i, Min = min, Max = max };
                    r.Skip(LevelBytes(v, i));
                }
                HandOver(areaDone: false);
            }
            return true;
        }

        static int LevelBytes(int vertices, int indices) => (vertices * (12 + 4) + indices * 2 + 3) & ~3;

        /// <summary>Walks an entry's payload; false unless all of it is as <see cref="WritePiece"/> writes it and fits these members.</summary>
        static bool Parse(ReadOnlySpan<byte> payload, int start, int memberCount, List<List<Material>> palettes, List<(int Offset, int Batch)> pieces)
        {
            var r = new EntryReader(payload);
            int count = r.Int();
            if (count < 0 || count > 4096) return false;
            for (int p = 0; p < count && r.Ok; p++)
            {
                int at = r.Position;
                int batchIndex = r.Int();
                if ((uint)batchIndex >= (uint)palettes.Count) return false;
                r.Vector(); r.Vector();
                int triangles = r.Int();
                int members = r.Int();
                if (members <= 0 || members > memberCount) return false;
                for (int k = 0; k < members; k++)
                    if ((uint)r.Int() >= (uint)memberCount) return false;
                int mask = r.Int();
                if ((mask & 1) == 0 || (mask & ~0x1F) != 0) return false;
                for (int l = 0; l < 5 && r.Ok; l++)
                {
                    if ((mask & (1 << l)) == 0) continue;
                    int v = r.Int(), i = r.Int();
                    if (v <= 0 || v > MeshData.MaxVertices || i <= 0 || i % 3 != 0 || i > 3 * 4 * MeshData.MaxVertices) return false;
                    if (l == 0 && i / 3 != triangles) return false;
                    r.Vector(); r.Vector();
                    int body = r.Position;
                    if (!r.Skip(LevelBytes(v, i))) return false;
                    var indices = MemoryMarshal.Cast<byte, ushort>(payload.Slice(body + v * 16, i * 2));
                    foreach (ushort index in indices)
                        if (index >= v) return false;
                }
                pieces.Add((start + at, batchIndex));
            }
            if (!r.Ok || r.Int() != palettes.Count) return false;
            foreach (var palette in palettes)
                if (r.Int() != palette.Count) return false;
            return r.Ok && r.Position == payload.Length;
        }

        /// <summary>Sends one level of the piece in <see cref="Out"/> to the GPU (the frame's thread).</summary>
        public GpuMesh? Upload(in LevelSource level)
        {
            if (level.Data is { } d) return _owner._upload(MeshSpans.Of(d));
            if (!level.Cached) return null;
            var bytes = _readBuffer.AsSpan(level.Offset, LevelBytes(level.Vertices, level.Indices));
            int v = level.Vertices;
            return _owner._upload(new MeshSpans(
                MemoryMarshal.Cast<byte, Vector3>(bytes[..(v * 12)]), default, default,
                MemoryMarshal.Cast<byte, uint>(bytes.Slice(v * 12, v * 4)),
                MemoryMarshal.Cast<byte, ushort>(bytes.Slice(v * 16, level.Indices * 2)),
                level.Min, level.Max));
        }
    }

    /// <summary>A growing byte buffer for an entry being written.</summary>
    sealed class ByteWriter
    {
        byte[] _bytes = new byte[64 * 1024];

        public int Length { get; private set; }
        public int Capacity => _bytes.Length;
        public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, Length);

        public void Clear() => Length = 0;

        Span<byte> Take(int n)
        {
            if (Length + n > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, Length + n));
            var span = _bytes.AsSpan(Length, n);
            Length += n;
            return span;
        }

        public void Int(int value) => MemoryMarshal.Write(Take(4), in value);
        public void Vector(Vector3 value) => MemoryMarshal.Write(Take(12), in value);
        public void Raw<T>(ReadOnlySpan<T> items) where T : unmanaged => MemoryMarshal.AsBytes(items).CopyTo(Take(items.Length * Unsafe.SizeOf<T>()));
        public void Pad4() { while (Length % 4 != 0) Take(1)[0] = 0; }
        public void PatchInt(int at, int value) => MemoryMarshal.Write(_bytes.AsSpan(at, 4), in value);
    }

    /// <summary>Reads an entry's payload; a read past its end reads zero and leaves <see cref="Ok"/> false.</summary>
    ref struct EntryReader
    {
        readonly ReadOnlySpan<byte> _bytes;

        public EntryReader(ReadOnlySpan<byte> bytes, int position = 0)
        {
            _bytes = bytes;
            Position = position;
            Ok = true;
        }

        public int Position { get; private set; }
        public bool Ok { get; private set; }

        public bool Skip(int n)
        {
            if (n < 0 || Position + (long)n > _bytes.Length) { Ok = false; Position = _bytes.Length; return false; }
            Position += n;
            return true;
        }

        public int Int() => Skip(4) ? MemoryMarshal.Read<int>(_bytes[(Position - 4)..]) : 0;
        public Vector3 Vector() => Skip(12) ? MemoryMarshal.Read<Vector3>(_bytes[(Position - 12)..]) : default;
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
