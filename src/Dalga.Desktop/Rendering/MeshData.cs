using Color = Dalga.Engine.Core.Color;
using Mesh = Dalga.Engine.Rendering.Mesh;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// Vertex arrays ready for the GPU: positions, normals, RGBA bytes, and the material slot of each vertex
/// (the shaders pick the colour from a palette by it). Indices are 16-bit, so a piece holds at most
/// <see cref="MaxVertices"/> vertices; bigger content is split into several pieces.
/// </summary>
internal sealed class MeshData
{
    public const int MaxVertices = 65000;

    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<uint> Colors = new(); // packed RGBA, R in the low byte
    public readonly List<float> Slots = new();
    public readonly List<ushort> Indices = new();
    public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);

    // Identical corners (same place, facing, colour and slot) are stored once: neighbouring facets of one
    // plane share them, and a software rasteriser shades each stored vertex once.
    readonly Dictionary<WeldKey, int> _weld = new();

    // Keys of this assembly's own rather than tuples of the framework's types: the ahead-of-time compiled build
    // then holds the dictionaries' code for them, and the first merge at start need not wait for the JIT's
    // slow first tier in its innermost loops.
    readonly struct WeldKey(Vector3 position, Vector3 normal, uint colour, float slot) : IEquatable<WeldKey>
    {
        readonly Vector3 _position = position, _normal = normal;
        readonly uint _colour = colour;
        readonly float _slot = slot;

        public bool Equals(WeldKey other) => _position.Equals(other._position) && _normal.Equals(other._normal) && _colour == other._colour && _slot.Equals(other._slot);
        public override bool Equals(object? obj) => obj is WeldKey k && Equals(k);
        public override int GetHashCode() => (_position.GetHashCode() * -1521134295 + _normal.GetHashCode()) * -1521134295 + (int)_colour * 31 + _slot.GetHashCode();
    }

    /// <summary>A cell of the grid a coarser copy snaps to, or a triangle's three corners in order.</summary>
    public readonly struct CellKey(int a, int b, int c) : IEquatable<CellKey>
    {
        readonly int _a = a, _b = b, _c = c;

        public bool Equals(CellKey other) => _a == other._a && _b == other._b && _c == other._c;
        public override bool Equals(object? obj) => obj is CellKey k && Equals(k);
        public override int GetHashCode() => (_a * -1521134295 + _b) * -1521134295 + _c;
    }

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    /// <summary>A copy that owns its own lists, to outlive a scratch buffer that is cleared and refilled.</summary>
    public MeshData Copy()
    {
        var d = new MeshData { Min = Min, Max = Max };
        d.Positions.AddRange(Positions);
        d.Normals.AddRange(Normals);
        d.Colors.AddRange(Colors);
        d.Slots.AddRange(Slots);
        d.Indices.AddRange(Indices);
        return d;
    }

    public void Clear()
    {
        Positions.Clear(); Normals.Clear(); Colors.Clear(); Slots.Clear(); Indices.Clear(); _weld.Clear();
        Min = new Vector3(float.MaxValue); Max = new Vector3(float.MinValue);
    }

    public static uint Pack(Color c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.R) | (B(c.G) << 8) | (B(c.B) << 16) | (B(c.A) << 24);
    }

    /// <summary>
    /// Appends <paramref name="mesh"/> transformed by <paramref name="world"/>, its submesh i drawn with
    /// palette slot <paramref name="slotOfSubmesh"/>[i] (submeshes mapped to a negative slot are left out).
    /// Triangles whose winding disagrees with their normals are turned, so that culling can rely on one rule:
    /// the geometric normal (v1 - v0) x (v2 - v0) points out of the surface.
    /// Returns false, adding nothing, when the piece would overflow.
    /// </summary>
    public bool TryAppend(Mesh mesh, Matrix4x4 world, ReadOnlySpan<int> slotOfSubmesh, Dictionary<int, int> remap)
    {
        var verts = mesh.Vertices;
        var norms = mesh.Normals;
        var cols = mesh.Colors;
        bool hasNormals = norms.Length == verts.Length;
        bool hasColors = cols.Length == verts.Length;
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = world.GetDeterminant() < 0;

        int exact = 0;
        for (int s = 0; s < mesh.Submeshes.Length; s++)
            if (s < slotOfSubmesh.Length && slotOfSubmesh[s] >= 0) exact += DistinctCount(mesh.Submeshes[s], verts.Length, remap);
        if (VertexCount + exact > MaxVertices) return false;

        for (int s = 0; s < mesh.Submeshes.Length; s++)
        {
            if (s >= slotOfSubmesh.Length || slotOfSubmesh[s] < 0) continue;
            float slot = slotOfSubmesh[s];
            var tris = mesh.Submeshes[s];
            remap.Clear();
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
                bool flip = false;
                var geo = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
                if (hasNormals)
                {
                    var avg = norms[a] + norms[b] + norms[c];
                    flip = Vector3.Dot(geo, avg) < 0;
                }
                if (mirrored) flip = !flip;
                int ia = Map(a), ib = Map(b), ic = Map(c);
                Indices.Add((ushort)ia);
                if (flip) { Indices.Add((ushort)ic); Indices.Add((ushort)ib); }
                else { Indices.Add((ushort)ib); Indices.Add((ushort)ic); }
            }

            int Map(int i)
            {
                if (remap.TryGetValue(i, out int m)) return m;
                var p = Vector3.Transform(verts[i], world);
                Vector3 n;
                if (hasNormals)
                {
                    n = Vector3.TransformNormal(norms[i], normalMatrix);
                    float len = n.Length();
                    n = len > 1e-12f ? n / len : Vector3.UnitY;
                }
                else n = Vector3.UnitY;
                uint colour = hasColors ? Pack(cols[i]) : 0xFFFFFFFFu;
                var key = new WeldKey(p, n, colour, slot);
                if (_weld.TryGetValue(key, out m)) { remap[i] = m; return m; }
                m = Positions.Count;
                remap[i] = m;
                _weld[key] = m;
                Positions.Add(p);
                Min = Vector3.Min(Min, p);
                Max = Vector3.Max(Max, p);
                Normals.Add(n);
                Colors.Add(colour);
                Slots.Add(slot);
                return m;
            }
        }
        return true;
    }

    static int DistinctCount(int[] tris, int vertexCount, Dictionary<int, int> scratch)
    {
        scratch.Clear();
        foreach (int i in tris) if ((uint)i < (uint)vertexCount) scratch[i] = 0;
        return scratch.Count;
    }

    /// <summary>Whether a mesh can become one piece at all.</summary>
    public static bool FitsOnePiece(Mesh mesh)
    {
        var scratch = new Dictionary<int, int>();
        int n = 0;
        foreach (var sub in mesh.Submeshes) n += DistinctCount(sub, mesh.Vertices.Length, scratch);
        return n <= MaxVertices;
    }

    /// <summary>
    /// A coarser copy for far away: vertices are snapped together within cubes of <paramref name="cell"/>
    /// units, collapsed triangles vanish, and what is left keeps flat facets and each face's own material.
    /// </summary>
    public MeshData Simplified(float cell)
    {
        var result = new MeshData();
        SimplifyInto(cell, result, new SimplifyScratch());
        return result;
    }

    /// <summary>What <see cref="SimplifyInto"/> works in, kept by a caller that simplifies again and again.</summary>
    public sealed class SimplifyScratch
    {
        public readonly Dictionary<CellKey, int> Reps = new();
        public readonly HashSet<CellKey> Seen = new();
        public int[] Rep = Array.Empty<int>();
    }

    /// <summary><see cref="Simplified"/> into <paramref name="result"/>, which is cleared first.</summary>
    public void SimplifyInto(float cell, MeshData result, SimplifyScratch scratch)
    {
        result.Clear();
        var reps = scratch.Reps;
        reps.Clear();
        if (scratch.Rep.Length < VertexCount) scratch.Rep = new int[VertexCount];
        var rep = scratch.Rep;
        for (int i = 0; i < VertexCount; i++)
        {
            var p = Positions[i];
            // One corner for everything in a cell, whatever its material: neighbouring faces of two materials
            // (sand and grass) then still meet, with no crack for the sea to show through.
            var key = new CellKey((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell));
            if (!reps.TryGetValue(key, out int r)) { r = i; reps[key] = r; }
            rep[i] = r;
        }
        var seen = scratch.Seen;
        seen.Clear();
        for (int t = 0; t + 2 < Indices.Count; t += 3)
        {
            int a = rep[Indices[t]], b = rep[Indices[t + 1]], c = rep[Indices[t + 2]];
            if (a == b || b == c || a == c) continue;
            // The same collapsed triangle from several source faces is drawn once.
            var sorted = Sort3(a, b, c);
            if (!seen.Add(sorted)) continue;
            var pa = Positions[a]; var pb = Positions[b]; var pc = Positions[c];
            var n = Vector3.Cross(pb - pa, pc - pa);
            float len = n.Length();
            if (len < 1e-6f) continue;
            n /= len;
            // Keep the side the source faces looked to.
            var before = Normals[Indices[t]] + Normals[Indices[t + 1]] + Normals[Indices[t + 2]];
            bool flip = Vector3.Dot(n, before) < 0;
            if (flip) { (pb, pc) = (pc, pb); n = -n; }
            int i0 = result.VertexCount;
            AddVertex(result, pa, n, Colors[Indices[t]], Slots[Indices[t]]);
            AddVertex(result, pb, n, Colors[Indices[t + (flip ? 2 : 1)]], Slots[Indices[t]]);
            AddVertex(result, pc, n, Colors[Indices[t + (flip ? 1 : 2)]], Slots[Indices[t]]);
            result.Indices.Add((ushort)i0); result.Indices.Add((ushort)(i0 + 1)); result.Indices.Add((ushort)(i0 + 2));
            if (result.VertexCount > MaxVertices - 3) break;
        }

        static CellKey Sort3(int a, int b, int c)
        {
            if (a > b) (a, b) = (b, a);
            if (b > c) (b, c) = (c, b);
            if (a > b) (a, b) = (b, a);
            return new CellKey(a, b, c);
        }
    }

    static void AddVertex(MeshData d, Vector3 p, Vector3 n, uint colour, float slot)
    {
        d.Positions.Add(p); d.Normals.Add(n); d.Colors.Add(colour); d.Slots.Add(slot);
        d.Min = Vector3.Min(d.Min, p); d.Max = Vector3.Max(d.Max, p);
    }
}
