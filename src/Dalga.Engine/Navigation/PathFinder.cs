namespace Dalga.Engine.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/> with string pulling. Search arrays are allocated once per grid and reused,
/// so a search allocates nothing.
/// </summary>
public sealed class PathFinder
{
    const float Sqrt2 = 1.41421356f;
    static readonly int[] _dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    static readonly int[] _dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    readonly NavGrid _grid;
    readonly float[] _g;
    readonly float[] _f;
    readonly int[] _parent;
    readonly int[] _seen;
    readonly int[] _closed;
    readonly int[] _heapPos;
    readonly int[] _heap;
    int _heapCount;
    int _stamp;
    int[] _cells = new int[256];

    public PathFinder(NavGrid grid)
    {
        _grid = grid;
        int n = grid.CellCount;
        _g = new float[n];
        _f = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _heapPos = new int[n];
        _heap = new int[n];
    }

    public NavGrid Grid => _grid;

    /// <summary>Cells the last search expanded.</summary>
    public int LastExpansions { get; private set; }

    /// <summary>Upper bound of cells one search expands before it settles for the best partial path.</summary>
    public int MaxExpansions { get; set; } = 200_000;

    /// <summary>Cells closer to land than this cost more to cross, so paths keep off the shore where the water allows.</summary>
    public float ComfortMargin { get; set; } = 4f;

    const float ShorePenalty = 2.5f;

    /// <summary>
    /// Weight of the distance estimate. Above 1 the search heads for the goal more eagerly and expands far
    /// fewer cells round big islands, for routes a few percent longer at most; string pulling straightens them.
    /// </summary>
    public float HeuristicWeight { get; set; } = 1.2f;

    /// <summary>
    /// Plans from <paramref name="start"/> to <paramref name="goal"/> for a body of radius
    /// <paramref name="radius"/> and writes the corners after the start (the last one is the end point).
    /// </summary>
    public PathResult FindPath(Vector2 start, Vector2 goal, float radius, NavPath output)
    {
        output.Clear();
        LastExpansions = 0;
        var grid = _grid;
        int s = NearestPassable(grid.CellX(start.X), grid.CellZ(start.Y), radius);
        int gc = grid.Index(grid.CellX(goal.X), grid.CellZ(goal.Y));
        bool goalOpen = grid.CellClearance(gc) >= radius;
        int g = goalOpen ? gc : NearestPassable(gc % grid.Width, gc / grid.Width, radius);
        if (s < 0 || g < 0) return PathResult.None;

        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
        int stamp = _stamp;
        int width = grid.Width, height = grid.Height;
        float cell = grid.CellSize;
        float comfort = radius + ComfortMargin;
        float weight = MathF.Max(1f, HeuristicWeight);
        int gx = g % width, gz = g / width;

        _heapCount = 0;
        _g[s] = 0;
        _f[s] = weight * Heuristic(s % width, s / width, gx, gz, cell);
        _parent[s] = -1;
        _seen[s] = stamp;
        Push(s);
        int best = s;
        float bestH = _f[s];
        bool found = false;
        int expansions = 0;

        while (_heapCount > 0)
        {
            int cur = Pop();
            if (cur == g) { found = true; break; }
            _closed[cur] = stamp;
            if (++expansions > MaxExpansions) break;
            int cx = cur % width, cz = cur / width;
            float h = _f[cur] - _g[cur];
            if (h < bestH) { bestH = h; best = cur; }
            for (int k = 0; k < 8; k++)
            {
                int nx = cx + _dx[k], nz = cz + _dz[k];
                if ((uint)nx >= (uint)width || (uint)nz >= (uint)height) continue;
                int ni = nz * width + nx;
                if (_closed[ni] == stamp) continue;
                float clearance = grid.CellClearance(ni);
                if (clearance < radius) continue;
                float step = cell;
                if (k >= 4)
                {
                    // No diagonal squeeze between two blocked cells.
                    if (grid.CellClearance(cz * width + nx) < radius || grid.CellClearance(nz * width + cx) < radius) continue;
                    step = cell * Sqrt2;
                }
                if (clearance < comfort) step *= ShorePenalty;
                float ng = _g[cur] + step;
                if (_seen[ni] == stamp && ng >= _g[ni]) continue;
                _g[ni] = ng;
                _f[ni] = ng + weight * Heuristic(nx, nz, gx, gz, cell);
                _parent[ni] = cur;
                if (_seen[ni] != stamp) { _seen[ni] = stamp; Push(ni); }
                else SiftUp(_heapPos[ni]);
            }
        }
        LastExpansions = expansions;

        int end = found ? g : best;
        int count = 0;
        for (int c = end; c >= 0; c = _parent[c])
        {
            if (count == _cells.Length) Array.Resize(ref _cells, _cells.Length * 2);
            _cells[count++] = c;
        }
        Array.Reverse(_cells, 0, count);

        Vector2 endPoint = found && goalOpen ? goal : grid.CellCenter(end);
        Vector2 from = start;
        if (s != grid.Index(grid.CellX(start.X), grid.CellZ(start.Y)))
        {
            // Starting too close to land: first back out to the open cell the search began from.
            from = grid.CellCenter(s);
            output.Add(from);
        }
        Smooth(from, endPoint, count, radius, output);
        return found ? PathResult.Complete : PathResult.Partial;
    }

    // Greedy string pulling: from each corner, run on to the farthest cell still in straight sight.
    void Smooth(Vector2 start, Vector2 end, int count, float radius, NavPath output)
    {
        var grid = _grid;
        float sight = radius + grid.CellSize * 0.5f;
        int first = output.Count;
        Vector2 anchor = start;
        int i = 0;
        while (i < count - 1)
        {
            // Probe forwards in strides; sight lines over open water are long and each probe walks the cells.
            int lastSeen = i;
            int stride = 4;
            int j = i + 1;
            while (j < count)
            {
                var p = j == count - 1 ? end : grid.CellCenter(_cells[j]);
                if (grid.IsSegmentClear(anchor, p, sight)) { lastSeen = j; j = j == count - 1 ? count : Math.Min(j + stride, count - 1); }
                else
                {
                    // Back off to the last cell in sight between the last success and this probe.
                    int k = j - 1;
                    while (k > lastSeen)
                    {
                        var q = grid.CellCenter(_cells[k]);
                        if (grid.IsSegmentClear(anchor, q, sight)) { lastSeen = k; break; }
                        k--;
                    }
                    break;
                }
            }
            if (lastSeen == i) lastSeen = i + 1; // a neighbouring cell is always reachable
            var corner = lastSeen == count - 1 ? end : grid.CellCenter(_cells[lastSeen]);
            output.Add(corner);
            anchor = corner;
            i = lastSeen;
        }
        if (output.Count == first || output[output.Count - 1] != end) output.Add(end);

        // Drop corners whose neighbours see each other (the strides can leave a few).
        for (int c = output.Count - 2; c >= first; c--)
        {
            var before = c == first ? start : output[c - 1];
            if (grid.IsSegmentClear(before, output[c + 1], sight)) output.RemoveAt(c);
        }
    }

    static float Heuristic(int x, int z, int gx, int gz, float cell)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return (hi - lo + lo * Sqrt2) * cell;
    }

    /// <summary>The open cell nearest to (cx, cz) for the radius, searching rings outwards; -1 when none is near.</summary>
    public int NearestPassable(int cx, int cz, float radius, int maxRing = 96)
    {
        var grid = _grid;
        int width = grid.Width, height = grid.Height;
        int here = grid.Index(cx, cz);
        if (grid.CellClearance(here) >= radius) return here;
        // Rings are square, so a hit in one ring may be farther than a hit in the next: go on until the
        // rings lie farther out than the best hit.
        int best = -1;
        int bestD = int.MaxValue;
        for (int r = 1; r <= maxRing && (long)r * r <= bestD; r++)
        {
            for (int dz = -r; dz <= r; dz++)
            {
                int z = cz + dz;
                if ((uint)z >= (uint)height) continue;
                bool edge = dz == -r || dz == r;
                for (int dx = -r; dx <= r; dx += edge ? 1 : 2 * r)
                {
                    int x = cx + dx;
                    if ((uint)x >= (uint)width) continue;
                    int i = z * width + x;
                    if (grid.CellClearance(i) < radius) continue;
                    int d = dx * dx + dz * dz;
                    if (d < bestD) { bestD = d; best = i; }
                }
            }
        }
        return best;
    }

    void Push(int node)
    {
        _heap[_heapCount] = node;
        _heapPos[node] = _heapCount;
        SiftUp(_heapCount++);
    }

    int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _heapPos[last] = 0;
            SiftDown(0);
        }
        return top;
    }

    // Lower f first; on a tie the node nearer the goal (higher g) first, which keeps open-water searches narrow.
    bool Less(int a, int b) => _f[a] < _f[b] || (_f[a] == _f[b] && _g[a] > _g[b]);

    void SiftUp(int i)
    {
        int node = _heap[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            int p = _heap[parent];
            if (!Less(node, p)) break;
            _heap[i] = p;
            _heapPos[p] = i;
            i = parent;
        }
        _heap[i] = node;
        _heapPos[node] = i;
    }

    void SiftDown(int i)
    {
        int node = _heap[i];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int c = r < _heapCount && Less(_heap[r], _heap[l]) ? r : l;
            if (!Less(_heap[c], node)) break;
            _heap[i] = _heap[c];
            _heapPos[_heap[i]] = i;
            i = c;
        }
        _heap[i] = node;
        _heapPos[node] = i;
    }
}
