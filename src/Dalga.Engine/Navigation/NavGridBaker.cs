using Dalga.Engine.Core;
using Dalga.Engine.Physics;

namespace Dalga.Engine.Navigation;

/// <summary>Bakes a scene's static land colliders into a <see cref="NavGrid"/>.</summary>
public static class NavGridBaker
{
    /// <summary>
    /// The land of a scene: solid colliders, enabled, on objects whose own and parents' active flags are set,
    /// with no rigid body or navigation agent on them or above them (boats and agents are not land).
    /// Inactive objects are judged by their flags, so this works while a scene is still being built.
    /// </summary>
    public static List<LandShape> CollectLand(Scene scene)
    {
        var list = new List<LandShape>();
        foreach (var root in scene.RootObjects) Collect(root, false, list);
        return list;
    }

    static void Collect(GameObject go, bool moving, List<LandShape> list)
    {
        if (!go.ActiveSelf || !go.IsAlive) return;
        foreach (var c in go.Components)
            if (c is Rigidbody || c is NavigationAgent) { moving = true; break; }
        if (!moving)
        {
            foreach (var c in go.Components)
            {
                if (c is Collider { Enabled: true, IsTrigger: false } col && !col._destroyed && LandShape.FromCollider(col) is { } shape)
                    list.Add(shape);
                else if (c is WaterBounds { Enabled: true } bounds)
                    AddEdge(bounds, list);
            }
        }
        foreach (var child in go.Transform.Children) Collect(child.GameObject, moving, list);
    }

    /// <summary>Beyond the edge of the open water is closed to navigation: a frame of land just outside it.</summary>
    static void AddEdge(WaterBounds b, List<LandShape> list)
    {
        const float Thickness = 40f, Height = 60f;
        float cx = (b.Min.X + b.Max.X) * 0.5f, cz = (b.Min.Y + b.Max.Y) * 0.5f;
        float hx = (b.Max.X - b.Min.X) * 0.5f + Thickness, hz = (b.Max.Y - b.Min.Y) * 0.5f + Thickness;
        if (!(hx > Thickness && hz > Thickness)) return;
        var r = Quaternion.Identity;
        list.Add(LandShape.Box(new Vector3(cx, 0, b.Max.Y + Thickness * 0.5f), r, new Vector3(hx, Height * 0.5f, Thickness * 0.5f)));
        list.Add(LandShape.Box(new Vector3(cx, 0, b.Min.Y - Thickness * 0.5f), r, new Vector3(hx, Height * 0.5f, Thickness * 0.5f)));
        list.Add(LandShape.Box(new Vector3(b.Max.X + Thickness * 0.5f, 0, cz), r, new Vector3(Thickness * 0.5f, Height * 0.5f, hz)));
        list.Add(LandShape.Box(new Vector3(b.Min.X - Thickness * 0.5f, 0, cz), r, new Vector3(Thickness * 0.5f, Height * 0.5f, hz)));
    }

    /// <summary>The grid of a scene, or null when it has no land at the water line.</summary>
    public static NavGrid? Bake(Scene scene, NavBakeSettings? settings = null)
    {
        var grid = Bake(CollectLand(scene), settings);
        if (grid is not null) grid.Scene = scene;
        return grid;
    }

    public static NavGrid? Bake(IReadOnlyList<LandShape> shapes, NavBakeSettings? settings = null)
    {
        settings ??= NavBakeSettings.Default;
        float y0 = settings.WaterLevel - settings.HullDepth;
        float y1 = settings.WaterLevel + settings.HullHeight;

        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        int used = 0;
        foreach (var s in shapes)
        {
            if (s.BoundsMax.Y < y0 || s.BoundsMin.Y > y1 || !IsFinite(s)) continue;
            minX = MathF.Min(minX, s.BoundsMin.X); maxX = MathF.Max(maxX, s.BoundsMax.X);
            minZ = MathF.Min(minZ, s.BoundsMin.Z); maxZ = MathF.Max(maxZ, s.BoundsMax.Z);
            used++;
        }
        if (used == 0) return null;

        float cell = MathF.Max(0.25f, settings.PreferredCellSize);
        float margin = MathF.Max(settings.Margin, cell * 4);
        float spanX = maxX - minX + 2 * margin, spanZ = maxZ - minZ + 2 * margin;
        if (spanX / cell * (spanZ / cell) > settings.MaxCells)
        {
            cell = MathF.Sqrt(spanX * spanZ / settings.MaxCells);
            cell = MathF.Ceiling(cell * 4f) / 4f;
        }
        int width = Math.Max(1, (int)MathF.Ceiling(spanX / cell));
        int height = Math.Max(1, (int)MathF.Ceiling(spanZ / cell));
        float originX = minX - margin, originZ = minZ - margin;

        var land = new bool[width * height];
        // A shape that comes within half a cell of a cell's centre makes the cell land, so thin piers still count.
        float inflate = cell * 0.5f;
        foreach (var s in shapes)
        {
            if (s.BoundsMax.Y < y0 || s.BoundsMin.Y > y1 || !IsFinite(s)) continue;
            int x0 = Math.Clamp((int)MathF.Floor((s.BoundsMin.X - inflate - originX) / cell), 0, width - 1);
            int x1 = Math.Clamp((int)MathF.Floor((s.BoundsMax.X + inflate - originX) / cell), 0, width - 1);
            int z0 = Math.Clamp((int)MathF.Floor((s.BoundsMin.Z - inflate - originZ) / cell), 0, height - 1);
            int z1 = Math.Clamp((int)MathF.Floor((s.BoundsMax.Z + inflate - originZ) / cell), 0, height - 1);
            for (int cz = z0; cz <= z1; cz++)
            {
                float z = originZ + (cz + 0.5f) * cell;
                for (int cx = x0; cx <= x1; cx++)
                {
                    int i = cz * width + cx;
                    if (land[i]) continue;
                    float x = originX + (cx + 0.5f) * cell;
                    if (s.DistanceToVertical(x, z, y0, y1) <= inflate) land[i] = true;
                }
            }
        }

        return new NavGrid(originX, originZ, cell, width, height, ClearanceField(land, width, height, cell));
    }

    static bool IsFinite(in LandShape s)
        => float.IsFinite(s.BoundsMin.X) && float.IsFinite(s.BoundsMax.X) && float.IsFinite(s.BoundsMin.Z) && float.IsFinite(s.BoundsMax.Z)
           && s.BoundsMax.X - s.BoundsMin.X < 1e6f && s.BoundsMax.Z - s.BoundsMin.Z < 1e6f;

    /// <summary>Exact Euclidean distance from each water cell to the nearest land cell, less half a cell, in world units.</summary>
    internal static float[] ClearanceField(bool[] land, int width, int height, float cell)
    {
        const float Inf = 1e20f;
        int n = width * height;
        var d2 = new float[n];
        for (int i = 0; i < n; i++) d2[i] = land[i] ? 0f : Inf;

        int longest = Math.Max(width, height);
        var f = new float[longest];
        var outLine = new float[longest];
        var v = new int[longest];
        var zb = new float[longest + 1];

        // Separable transform (Felzenszwalb and Huttenlocher): columns first, then rows.
        for (int x = 0; x < width; x++)
        {
            for (int z = 0; z < height; z++) f[z] = d2[z * width + x];
            Transform1D(f, height, outLine, v, zb);
            for (int z = 0; z < height; z++) d2[z * width + x] = outLine[z];
        }
        for (int z = 0; z < height; z++)
        {
            Array.Copy(d2, z * width, f, 0, width);
            Transform1D(f, width, outLine, v, zb);
            Array.Copy(outLine, 0, d2, z * width, width);
        }

        var clearance = new float[n];
        for (int i = 0; i < n; i++)
            clearance[i] = land[i] ? 0f : d2[i] >= Inf * 0.5f ? float.MaxValue : (MathF.Sqrt(d2[i]) - 0.5f) * cell;
        return clearance;
    }

    static void Transform1D(float[] f, int n, float[] d, int[] v, float[] z)
    {
        const float Inf = 1e20f;
        int k = 0;
        // Skip leading cells with no land seen: parabolas from them are at infinity.
        int first = -1;
        for (int q = 0; q < n; q++) if (f[q] < Inf * 0.5f) { first = q; break; }
        if (first < 0)
        {
            for (int q = 0; q < n; q++) d[q] = Inf;
            return;
        }
        v[0] = first;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = first + 1; q < n; q++)
        {
            if (f[q] >= Inf * 0.5f) continue;
            float s = Intersection(f, q, v[k]);
            while (s <= z[k])
            {
                k--;
                s = Intersection(f, q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            float dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }

    // Where the parabolas rooted at q and p cross; z[0] is minus infinity, so the loop above always ends.
    static float Intersection(float[] f, int q, int p)
        => ((f[q] + (float)q * q) - (f[p] + (float)p * p)) / (2f * (q - p));
}
