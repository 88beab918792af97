using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Color = Dalga.Engine.Core.Color;
using Material = Dalga.Engine.Rendering.Material;

namespace Dalga.Desktop.Rendering;

/// <summary>The merging of areas: the work an area is, and the merges that do it on workers or on the frame's thread.</summary>
internal sealed partial class StaticScenery
{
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
    sealed partial class ChunkMerge : IThreadPoolWorkItem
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
        /// nothing sent to a GPU or a disk, so that the code the first frame runs is compiled by then. True when the
        /// entry checked and read back holds the batches the merge made: on a worker, nobody else would see it fail.
        /// </summary>
        public static bool WarmUp()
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
            bool sound = SceneryCache.Check(merge._readBuffer, key, out int offset, out int length) is null;
            int merged = job.Batches.Count;
            job.Batches.Clear();
            merge._writing = false;
            return sound && merge.LoadFrom(job, offset, length) && merged > 0 && job.Batches.Count == merged;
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
}
