/*
 * Stores the merged pieces of an area as one flat payload and turns such a payload back into
 * pieces without merging again. The payload is a piece count, the pieces, the batch count and each
 * batch's palette size. The merge appends each piece through ByteWriter as it is flushed, and the
 * count at offset 0 is patched in at the end. Loading walks the payload twice with EntryReader:
 * Parse checks all of it and notes where pieces start, then LoadFrom reads them unchecked and
 * hands them over one by one. WritePiece, Parse, LoadFrom and LevelBytes must agree on the layout.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Color = Dalga.Engine.Core.Color;
using Material = Dalga.Engine.Rendering.Material;

namespace Dalga.Desktop.Rendering;

/// <summary>Merged areas as the scenery cache keeps them: writing an entry, checking one, and handing its pieces over.</summary>
internal sealed partial class StaticScenery
{
    sealed partial class ChunkMerge
    {
        /// <summary>The piece in <see cref="Out"/> as the cache keeps it.</summary>
        void WritePiece(ByteWriter w)
        {
            var o = Out;
            // Noted before anything is written. When merging, only the number of these notes is
            // used, for the count patched in at offset 0.
            _cachedPieces.Add((w.Length, _batchIndex));
            w.Int(_batchIndex);
            w.Vector(o.Min);
            w.Vector(o.Max);
            w.Int(o.Triangles);
            w.Int(o.MemberIndices!.Length);
            w.Raw<int>(o.MemberIndices);
            // One bit per level that has data: levels 0 and 2 give binary 101, so 5. The reader
            // needs it to know which level blocks follow.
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
                // Three indices take 6 bytes, so 2 zero bytes follow. The next level or piece then
                // starts on a multiple of 4, as LevelBytes reckons.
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
            // The entry was found under this key but its payload did not parse; the caller goes on
            // to merge the area as if there had been none.
            cache.Damaged(entry);
            return false;
        }

        /// <summary>Hands over the pieces of the entry payload that lies in the read buffer; false, handing over nothing, when it does not parse.</summary>
        bool LoadFrom(AreaJob job, int offset, int length)
        {
            var palettes = Palettes(job.Members);
            var pieces = _cachedPieces;
            pieces.Clear();
            // Parsing ends before the first piece goes out, because a piece handed over cannot be
            // taken back when a later one proves bad.
            if (!Parse(_readBuffer.AsSpan(offset, length), offset, job.Members.Count, palettes, pieces))
            {
                pieces.Clear();
                return false;
            }
            // Batches are added only after a successful parse: on failure Merge fills the same
            // list and must find it empty. Their order is the palettes' order, which the stored
            // batch indices refer to.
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
                // Steps over the batch index, which Parse already put in the pair.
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
                    // Out is reused from piece to piece, so an absent level is reset; otherwise
                    // the previous piece's level would be uploaded again.
                    if ((mask & (1 << l)) == 0) { o.Levels[l] = default; continue; }
                    int v = r.Int(), i = r.Int();
                    var min = r.Vector();
                    var max = r.Vector();
                    // Nothing is copied here: the offset counts from the start of the read buffer,
                    // and Upload slices the vertices and indices from there.
                    o.Levels[l] = new LevelSource { Cached = true, Offset = r.Position, Vertices = v, Indices = i, Min = min, Max = max };
                    r.Skip(LevelBytes(v, i));
                }
                // On a worker this waits until the frame's thread has taken the piece, so Out may
                // be overwritten by the next round.
                HandOver(areaDone: false);
            }
            return true;
        }

        /// <summary>
        /// Bytes of one level's body: 12 for a position and 4 for a colour per vertex, 2 per index,
        /// rounded up to a multiple of 4. With 4 vertices and 3 indices that is 64 + 6 = 70, so 72.
        /// </summary>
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
                // The unsigned comparison refuses negative indices as well as those past the end.
                if ((uint)batchIndex >= (uint)palettes.Count) return false;
                r.Vector(); r.Vector();
                int triangles = r.Int();
                int members = r.Int();
                // Also bounds the arrays LoadFrom allocates from this number.
                if (members <= 0 || members > memberCount) return false;
                for (int k = 0; k < members; k++)
                    if ((uint)r.Int() >= (uint)memberCount) return false;
                int mask = r.Int();
                // Level 0 must be present and only five levels exist: 5 passes, 4 lacks the full
                // detail, and 33 sets a bit beyond the fifth.
                if ((mask & 1) == 0 || (mask & ~0x1F) != 0) return false;
                for (int l = 0; l < 5 && r.Ok; l++)
                {
                    if ((mask & (1 << l)) == 0) continue;
                    int v = r.Int(), i = r.Int();
                    if (v <= 0 || v > MeshData.MaxVertices || i <= 0 || i % 3 != 0 || i > 3 * 4 * MeshData.MaxVertices) return false;
                    // The piece's triangle count is that of its full-detail level, so the two must
                    // match.
                    if (l == 0 && i / 3 != triangles) return false;
                    r.Vector(); r.Vector();
                    int body = r.Position;
                    if (!r.Skip(LevelBytes(v, i))) return false;
                    // The indices follow 16 bytes per vertex; one that reaches v would point past
                    // the level's vertices.
                    var indices = MemoryMarshal.Cast<byte, ushort>(payload.Slice(body + v * 16, i * 2));
                    foreach (ushort index in indices)
                        if (index >= v) return false;
                }
                // Positions here count from the payload's start; adding start makes them offsets
                // into the read buffer.
                pieces.Add((start + at, batchIndex));
            }
            // The batch indices only mean the same batches if the members still divide into as
            // many palettes, of the same sizes.
            if (!r.Ok || r.Int() != palettes.Count) return false;
            foreach (var palette in palettes)
                if (r.Int() != palette.Count) return false;
            // Bytes left over after the last palette size also make the entry invalid.
            return r.Ok && r.Position == payload.Length;
        }
    }


    /// <summary>A growing byte buffer for an entry being written.</summary>
    sealed class ByteWriter
    {
        byte[] _bytes = new byte[64 * 1024];

        public int Length { get; private set; }
        /// <summary>
        /// Lets a merge on the frame's thread drop a buffer that grew beyond 1 MB.
        /// </summary>
        public int Capacity => _bytes.Length;
        public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, Length);

        public void Clear() => Length = 0;

        Span<byte> Take(int n)
        {
            // At least doubles, or grows to what is needed if that is more. Growing replaces the
            // array, so a span from an earlier call must not be written to afterwards.
            if (Length + n > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, Length + n));
            var span = _bytes.AsSpan(Length, n);
            Length += n;
            return span;
        }

        public void Int(int value) => MemoryMarshal.Write(Take(4), in value);
        public void Vector(Vector3 value) => MemoryMarshal.Write(Take(12), in value);
        public void Raw<T>(ReadOnlySpan<T> items) where T : unmanaged => MemoryMarshal.AsBytes(items).CopyTo(Take(items.Length * Unsafe.SizeOf<T>()));
        public void Pad4() { while (Length % 4 != 0) Take(1)[0] = 0; }
        /// <summary>
        /// Overwrites four bytes already written and leaves Length alone.
        /// </summary>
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
            // Summed as long so that a huge n cannot wrap round to a small position. A failure
            // moves to the end and Ok stays false, so callers may read several values and test it
            // once.
            if (n < 0 || Position + (long)n > _bytes.Length) { Ok = false; Position = _bytes.Length; return false; }
            Position += n;
            return true;
        }

        /// <summary>
        /// Skip has already moved past the value, hence the step back of 4.
        /// </summary>
        public int Int() => Skip(4) ? MemoryMarshal.Read<int>(_bytes[(Position - 4)..]) : 0;
        public Vector3 Vector() => Skip(12) ? MemoryMarshal.Read<Vector3>(_bytes[(Position - 12)..]) : default;
    }
}
