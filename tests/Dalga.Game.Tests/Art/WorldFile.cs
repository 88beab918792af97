/*
 * Turns a scene's JSON into flat lists that tests can measure without an engine. Load starts a
 * recursion: LoadFile parses a file and notes its materials, and LoadObject multiplies each
 * object's transform into its parent's, adds a Node, then follows that object's include and
 * children. Components and Solids read the finished Nodes, and Solids turns collider components
 * into shapes whose Distance can be asked at a world point.
 */
using System.Text.Json;

namespace Dalga.Game.Tests.Art;

/// <summary>
/// Reads a scene file with its includes into world-space objects, enough to check content
/// geometry (where land and colliders are) without building a scene.
/// </summary>
sealed class WorldFile
{
    /// <summary>
    /// Scale is the product of the scales from the root down, kept beside World so that collider
    /// radii can be scaled without taking the matrix apart.
    /// </summary>
    public sealed record Node(string Path, Matrix4x4 World, Vector3 Scale, JsonElement[] Components);

    public abstract record Solid(string Path)
    {
        /// <summary>Distance from a point to the solid's surface (negative inside).</summary>
        public abstract float Distance(Vector3 p);
    }

    public sealed record SphereSolid(string Path, Vector3 Centre, float Radius) : Solid(Path)
    {
        public override float Distance(Vector3 p) => Vector3.Distance(p, Centre) - Radius;
    }

    /// <summary>
    /// A and B are the centres of the two round ends, not the tips; the tips lie a Radius further
    /// out.
    /// </summary>
    public sealed record CapsuleSolid(string Path, Vector3 A, Vector3 B, float Radius) : Solid(Path)
    {
        public override float Distance(Vector3 p)
        {
            var ab = B - A;
            // The nearest point of the spine, as a fraction from A to B: 4 along a spine of 10
            // gives 0.4, and beyond an end it is clamped. A spine of almost no length counts as a
            // point, which avoids dividing by zero.
            float t = ab.LengthSquared() < 1e-8f ? 0 : Math.Clamp(Vector3.Dot(p - A, ab) / ab.LengthSquared(), 0, 1);
            return Vector3.Distance(p, A + ab * t) - Radius;
        }
    }

    /// <summary>
    /// Centre and Half are in the object's own space; World leads from there to the scene.
    /// </summary>
    public sealed record BoxSolid(string Path, Matrix4x4 World, Vector3 Centre, Vector3 Half) : Solid(Path)
    {
        public override float Distance(Vector3 p)
        {
            // The point is taken into the object's space, where the box lies along the axes, so
            // the distance comes out in that space's units.
            Matrix4x4.Invert(World, out var inv);
            var local = Vector3.Transform(p, inv) - Centre;
            // Each part of q is positive beyond a face and negative within it. With a half size of
            // 1, a point at (3, 0, 0) gives q = (2, -1, -1) and a distance of 2; the centre gives
            // -1, the way to the nearest face.
            var q = Vector3.Abs(local) - Half;
            float outside = Vector3.Max(q, Vector3.Zero).Length();
            float inside = MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0);
            return outside + inside;
        }
    }

    /// <summary>
    /// Depth first: a parent comes before its children, and included files come before the objects
    /// of the file that includes them.
    /// </summary>
    public List<Node> Nodes { get; } = new();
    public Dictionary<string, string> Materials { get; } = new(StringComparer.Ordinal);
    public List<string> Files { get; } = new();

    /// <summary>
    /// Climbs from the folder of the running tests until a parent holds the scenes folder, so it
    /// works from whatever depth the build output has.
    /// </summary>
    public static string ScenesDirectory
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = System.IO.Path.Combine(dir.FullName, "src", "Dalga.Game", "Scenes");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("src/Dalga.Game/Scenes not found above " + AppContext.BaseDirectory);
        }
    }

    public static WorldFile Load(string file)
    {
        var w = new WorldFile();
        w.LoadFile(file, "", Matrix4x4.Identity, Vector3.One);
        return w;
    }

    void LoadFile(string relative, string parentPath, Matrix4x4 parent, Vector3 parentScale)
    {
        Files.Add(relative);
        var full = System.IO.Path.Combine(ScenesDirectory, relative);
        using var doc = JsonDocument.Parse(File.ReadAllText(full), new JsonDocumentOptions { AllowTrailingCommas = false });
        var root = doc.RootElement;
        if (root.TryGetProperty("format", out var format) && format.GetInt32() != 1) throw new InvalidDataException($"{relative}: format must be 1");
        // The first definition of a name wins. A file's own materials are added before its
        // includes are read, so they take precedence over the included ones.
        if (root.TryGetProperty("materials", out var mats))
            foreach (var m in mats.EnumerateObject())
                Materials.TryAdd(m.Name, m.Value.ToString());
        // This list is followed only for files loaded at the root, and its files are placed at the
        // root too. A file hung under an object has its list ignored.
        if (root.TryGetProperty("include", out var inc) && parentPath.Length == 0)
            foreach (var f in inc.EnumerateArray()) LoadFile(f.GetString()!, "", Matrix4x4.Identity, Vector3.One);
        // The clone outlives the document, which is disposed when this method returns while the
        // nodes still hold its elements.
        foreach (var o in root.GetProperty("objects").EnumerateArray())
            LoadObject(o.Clone(), parentPath, parent, parentScale);
    }

    void LoadObject(JsonElement o, string parentPath, Matrix4x4 parent, Vector3 parentScale)
    {
        string path = parentPath + "/" + o.GetProperty("name").GetString();
        var pos = Vec(o, "position", Vector3.Zero);
        var rot = Vec(o, "rotation", Vector3.Zero);
        var scale = Vec(o, "scale", Vector3.One);
        // Vectors multiply from the left here, so the order reads scale, rotate, move, and then
        // the parent's transform.
        var local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(FloatMath.Euler(rot)) * Matrix4x4.CreateTranslation(pos);
        var world = local * parent;
        var worldScale = scale * parentScale;
        var comps = o.TryGetProperty("components", out var c) ? c.EnumerateArray().Select(e => e.Clone()).ToArray() : Array.Empty<JsonElement>();
        Nodes.Add(new Node(path, world, worldScale, comps));
        // An object names a single file here, not a list, and that file's objects become children
        // of this one.
        if (o.TryGetProperty("include", out var inc)) LoadFile(inc.GetString()!, path, world, worldScale);
        if (o.TryGetProperty("children", out var ch))
            foreach (var child in ch.EnumerateArray()) LoadObject(child, path, world, worldScale);
    }

    static Vector3 Vec(JsonElement o, string key, Vector3 fallback)
    {
        // A missing key gives the fallback. A present one must hold at least three numbers, or the
        // indexing throws.
        if (!o.TryGetProperty(key, out var v)) return fallback;
        var a = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        return new Vector3(a[0], a[1], a[2]);
    }

    public IEnumerable<(Node Node, JsonElement Component)> Components(string type)
    {
        foreach (var n in Nodes)
            foreach (var c in n.Components)
                if (c.GetProperty("type").GetString() == type) yield return (n, c);
    }

    /// <summary>Every solid (non-trigger) collider in world space.</summary>
    public List<Solid> Solids()
    {
        var list = new List<Solid>();
        foreach (var n in Nodes)
            foreach (var c in n.Components)
            {
                if (c.TryGetProperty("IsTrigger", out var trig) && trig.GetBoolean()) continue;
                var type = c.GetProperty("type").GetString();
                var centre = Vec(c, "Center", Vector3.Zero);
                // Radii grow with the largest scale, signs ignored: a scale of (1, 2, -3) triples
                // them.
                float maxScale = MathF.Max(MathF.Abs(n.Scale.X), MathF.Max(MathF.Abs(n.Scale.Y), MathF.Abs(n.Scale.Z)));
                switch (type)
                {
                    case "SphereCollider":
                        list.Add(new SphereSolid(n.Path, Vector3.Transform(centre, n.World), c.GetProperty("Radius").GetSingle() * maxScale));
                        break;
                    case "CapsuleCollider":
                    {
                        float r = c.GetProperty("Radius").GetSingle();
                        float h = c.GetProperty("Height").GetSingle();
                        // Without a Direction the capsule stands upright along Y.
                        int dir = c.TryGetProperty("Direction", out var d) ? d.GetInt32() : 1;
                        var axis = dir == 0 ? Vector3.UnitX : dir == 1 ? Vector3.UnitY : Vector3.UnitZ;
                        // Height counts the round ends: height 10 with radius 2 puts the end
                        // centres 3 either side of the middle. A height below twice the radius
                        // leaves a sphere.
                        float half = MathF.Max(0, h / 2 - r);
                        list.Add(new CapsuleSolid(n.Path, Vector3.Transform(centre - axis * half, n.World), Vector3.Transform(centre + axis * half, n.World), r * maxScale));
                        break;
                    }
                    case "BoxCollider":
                        // A box without a Size is one unit wide each way. Component types other
                        // than these three add nothing.
                        list.Add(new BoxSolid(n.Path, n.World, centre, Vec(c, "Size", Vector3.One) / 2));
                        break;
                }
            }
        return list;
    }
}
