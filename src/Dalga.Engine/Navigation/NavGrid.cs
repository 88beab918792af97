using Dalga.Engine.Core;

namespace Dalga.Engine.Navigation;

/// <summary>
/// The water of one scene as a grid over the horizontal plane (x, z). Each cell holds its clearance: how far
/// its centre lies from the nearest land, in world units (0 on land). Everything outside the grid is open
/// water, since the grid is laid over all land with a margin.
/// </summary>
public sealed class NavGrid
{
    readonly float[] _clearance;

    public NavGrid(float originX, float originZ, float cellSize, int width, int height, float[] clearance)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A grid needs at least one cell.");
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize), "Cells need a positive size.");
        if (clearance.Length != width * height) throw new ArgumentException("One clearance value per cell is needed.", nameof(clearance));
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        Width = width;
        Height = height;
        _clearance = clearance;
        for (int i = 0; i < clearance.Length; i++) if (clearance[i] <= 0) LandCellCount++;
    }

    /// <summary>World x of the grid's low edge.</summary>
    public float OriginX { get; }
    /// <summary>World z of the grid's low edge.</summary>
    public float OriginZ { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Height { get; }
    public int CellCount => _clearance.Length;
    public int LandCellCount { get; }
    public float MaxX => OriginX + Width * CellSize;
    public float MaxZ => OriginZ + Height * CellSize;

    /// <summary>The scene this grid was baked from, if any.</summary>
    public Scene? Scene { get; internal set; }

    internal float[] ClearanceCells => _clearance;

    public bool Contains(float x, float z) => x >= OriginX && z >= OriginZ && x < MaxX && z < MaxZ;

    public int CellX(float x) => Math.Clamp((int)MathF.Floor((x - OriginX) / CellSize), 0, Width - 1);
    public int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - OriginZ) / CellSize), 0, Height - 1);
    public int Index(int cx, int cz) => cz * Width + cx;

    public Vector2 CellCenter(int cx, int cz) => new(OriginX + (cx + 0.5f) * CellSize, OriginZ + (cz + 0.5f) * CellSize);
    public Vector2 CellCenter(int index) => CellCenter(index % Width, index / Width);

    public float CellClearance(int index) => _clearance[index];

    /// <summary>Distance to the nearest land at a world point; open water outside the grid has no limit.</summary>
    public float Clearance(float x, float z)
        => Contains(x, z) ? _clearance[Index(CellX(x), CellZ(z))] : float.PositiveInfinity;

    public bool IsLand(float x, float z) => Clearance(x, z) <= 0f;

    /// <summary>
    /// Whether a body of radius <paramref name="radius"/> can travel straight from a to b: every cell the
    /// segment touches keeps at least that clearance. Whatever lies outside the grid is open water.
    /// </summary>
    public bool IsSegmentClear(Vector2 a, Vector2 b, float radius)
    {
        // Clip the segment to the grid (Liang-Barsky); what lies outside is open water.
        float t0 = 0, t1 = 1;
        float dx = b.X - a.X, dz = b.Y - a.Y;
        if (!Clip(-dx, a.X - OriginX, ref t0, ref t1) || !Clip(dx, MaxX - a.X, ref t0, ref t1)
            || !Clip(-dz, a.Y - OriginZ, ref t0, ref t1) || !Clip(dz, MaxZ - a.Y, ref t0, ref t1))
            return true;
        var p = new Vector2(a.X + dx * t0, a.Y + dz * t0);
        var q = new Vector2(a.X + dx * t1, a.Y + dz * t1);
        return Traverse(p, q, radius);
    }

    static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0) return q >= 0;
        float r = q / p;
        if (p < 0) { if (r > t1) return false; if (r > t0) t0 = r; }
        else { if (r < t0) return false; if (r < t1) t1 = r; }
        return true;
    }

    // Visits every cell the segment passes through (Amanatides-Woo), corners included.
    bool Traverse(Vector2 p, Vector2 q, float radius)
    {
        int cx = CellX(p.X), cz = CellZ(p.Y);
        int ex = CellX(q.X), ez = CellZ(q.Y);
        if (_clearance[Index(cx, cz)] < radius) return false;
        float dx = q.X - p.X, dz = q.Y - p.Y;
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDeltaX = stepX == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dx);
        float tDeltaZ = stepZ == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dz);
        float nextX = OriginX + (cx + (stepX > 0 ? 1 : 0)) * CellSize;
        float nextZ = OriginZ + (cz + (stepZ > 0 ? 1 : 0)) * CellSize;
        float tMaxX = stepX == 0 ? float.PositiveInfinity : (nextX - p.X) / dx;
        float tMaxZ = stepZ == 0 ? float.PositiveInfinity : (nextZ - p.Y) / dz;
        int guard = Width + Height + 4;
        while ((cx != ex || cz != ez) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: both side cells count, so a path never slips diagonally between two land cells.
                if (_clearance[Index(Math.Clamp(cx + stepX, 0, Width - 1), cz)] < radius) return false;
                if (_clearance[Index(cx, Math.Clamp(cz + stepZ, 0, Height - 1))] < radius) return false;
                cx += stepX; cz += stepZ;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ) { cx += stepX; tMaxX += tDeltaX; }
            else { cz += stepZ; tMaxZ += tDeltaZ; }
            if ((uint)cx >= (uint)Width || (uint)cz >= (uint)Height) break;
            if (_clearance[Index(cx, cz)] < radius) return false;
        }
        return true;
    }
}
