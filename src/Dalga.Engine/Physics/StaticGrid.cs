namespace Dalga.Engine.Physics;

/// <summary>
/// A hashed uniform grid over the water plane for colliders that do not move with a body, so that a
/// boat only looks at the land and volumes near it. Very large shapes skip the grid and are always tried.
/// </summary>
internal sealed class StaticGrid
{
    const int BucketCount = 4096;
    const int MaxCellsPerEntry = 1024;

    struct Entry
    {
        public int X0, Z0, X1, Z1;
        public bool Present, Large;
    }

    readonly float _cell;
    readonly List<int>?[] _buckets = new List<int>?[BucketCount];
    readonly List<int> _large = new();
    Entry[] _entries = new Entry[64];
    int[] _stamps = new int[64];
    int _stamp;

    public StaticGrid(float cellSize) { _cell = cellSize; }

    static int Hash(int x, int z) => ((x * 73856093) ^ (z * 19349663)) & (BucketCount - 1);

    /// <summary>
    /// Cells beyond this index on either side are folded onto the last one. Far past the world's own edge,
    /// and it keeps every loop over a range of cells finite: an unclamped coordinate of 1e20 would saturate
    /// to int.MaxValue, where "x &lt;= x1; x++" never ends.
    /// </summary>
    const int CellLimit = 1 << 24;

    int Cell(float v)
    {
        float c = MathF.Floor(v / _cell);
        // NaN compares false both ways and lands on cell 0, like any other shape that has no place.
        if (!(c > -CellLimit)) return float.IsNaN(c) ? 0 : -CellLimit;
        if (!(c < CellLimit)) return CellLimit;
        return (int)c;
    }

    public void Set(int slot, in Footprint fp)
    {
        if (slot >= _entries.Length)
        {
            int n = Math.Max(slot + 1, _entries.Length * 2);
            Array.Resize(ref _entries, n);
            Array.Resize(ref _stamps, n);
        }
        int x0 = Cell(fp.MinX), x1 = Cell(fp.MaxX), z0 = Cell(fp.MinZ), z1 = Cell(fp.MaxZ);
        ref var e = ref _entries[slot];
        if (e.Present && e.X0 == x0 && e.X1 == x1 && e.Z0 == z0 && e.Z1 == z1) return;
        Remove(slot);
        e.Present = true;
        e.X0 = x0; e.X1 = x1; e.Z0 = z0; e.Z1 = z1;
        long cells = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
        e.Large = cells > MaxCellsPerEntry || cells <= 0;
        if (e.Large) { _large.Add(slot); return; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                (_buckets[Hash(x, z)] ??= new List<int>(8)).Add(slot);
    }

    public void Remove(int slot)
    {
        if (slot >= _entries.Length) return;
        ref var e = ref _entries[slot];
        if (!e.Present) return;
        e.Present = false;
        if (e.Large) { _large.Remove(slot); return; }
        for (int x = e.X0; x <= e.X1; x++)
            for (int z = e.Z0; z <= e.Z1; z++)
                _buckets[Hash(x, z)]?.Remove(slot);
    }

    /// <summary>Adds each slot whose cells meet the box to <paramref name="result"/> once.</summary>
    public void Query(float minX, float minZ, float maxX, float maxZ, ref int[] result, ref int count)
    {
        if (++_stamp == int.MaxValue) { Array.Clear(_stamps); _stamp = 1; }
        foreach (var s in _large) Add(s, ref result, ref count);
        int x0 = Cell(minX), x1 = Cell(maxX), z0 = Cell(minZ), z1 = Cell(maxZ);
        if (((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > BucketCount)
        {
            // A query wider than the table visits every bucket once instead.
            foreach (var b in _buckets)
                if (b is not null) foreach (var s in b) Add(s, ref result, ref count);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var b = _buckets[Hash(x, z)];
                if (b is null) continue;
                for (int i = 0; i < b.Count; i++) Add(b[i], ref result, ref count);
            }
    }

    void Add(int slot, ref int[] result, ref int count)
    {
        if (_stamps[slot] == _stamp) return;
        _stamps[slot] = _stamp;
        if (count == result.Length) Array.Resize(ref result, result.Length * 2);
        result[count++] = slot;
    }

    public void Clear()
    {
        foreach (var b in _buckets) b?.Clear();
        _large.Clear();
        Array.Clear(_entries);
    }
}
