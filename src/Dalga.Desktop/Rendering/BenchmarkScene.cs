/*
 * Fills a scene from code alone, with no asset to load. Build registers the meshes and materials
 * first, then creates the sun, the islands with their props, the boats, the camera and a canvas
 * title. Renderers ask for meshes by name, so the names there must match those in RegisterMeshes,
 * and a renderer's material array follows the submesh order its mesh method produces. Both random
 * generators have fixed seeds, so layout and shapes repeat from run to run; afterwards only Orbit
 * moves anything here, placing the camera in each LateUpdate.
 */
using Dalga.Engine.Rendering;
using Color = Dalga.Engine.Core.Color;
using Mesh = Dalga.Engine.Rendering.Mesh;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// A stand-in for the "Showcase" scene when a build has none: an archipelago of low-poly islands with
/// props, a few boats and an orbiting camera, of about the same size and draw load.
/// </summary>
internal static class BenchmarkScene
{
    public const string Name = "RenderBenchmark";

    public static void Build(Scene s)
    {
        var e = s.Engine;
        RegisterMeshes(e.Meshes);
        var sand = e.Materials.Define("bench.sand", new Color(0.93f, 0.85f, 0.62f));
        var grass = e.Materials.Define("bench.grass", new Color(0.36f, 0.68f, 0.30f));
        var rock = e.Materials.Define("bench.rock", new Color(0.55f, 0.55f, 0.58f));
        var wood = e.Materials.Define("bench.wood", new Color(0.55f, 0.38f, 0.22f));
        var hull = e.Materials.Define("bench.hull", new Color(0.85f, 0.18f, 0.12f));
        var deck = e.Materials.Define("bench.deck", new Color(0.95f, 0.95f, 0.92f));
        var trim = e.Materials.Define("bench.trim", new Color(0.12f, 0.22f, 0.5f));

        var sun = s.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = FloatMath.Euler(new Vector3(48, -35, 0));

        // Each island takes eleven numbers in turn: distance, size, yaw, then one angle per prop.
        // An added or reordered draw changes everything placed after it, and so the load being
        // measured.
        var rng = new System.Random(42);
        var world = s.CreateObject("World");
        for (int i = 0; i < 14; i++)
        {
            var island = s.CreateObject("Island" + i, world.Transform);
            float a = i / 14f * MathF.Tau;
            float d = 180 + (float)rng.NextDouble() * 450;
            island.Transform.Position = new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
            float size = 25 + (float)rng.NextDouble() * 45;
            island.Transform.LocalScale = new Vector3(size, size * 0.35f, size);
            island.Transform.Rotation = FloatMath.Euler(new Vector3(0, (float)rng.NextDouble() * 360, 0));
            var mr = island.AddComponent<MeshRenderer>();
            mr.Mesh = "bench.island";
            mr.Materials = new[] { sand, grass };
            for (int k = 0; k < 8; k++)
            {
                var prop = s.CreateObject("Prop" + k, island.Transform);
                float pa = (float)rng.NextDouble() * MathF.Tau;
                prop.Transform.LocalPosition = new Vector3(MathF.Cos(pa) * 0.45f, 0.9f, MathF.Sin(pa) * 0.45f);
                // Divides the island's own scale back out, so a prop measures 3 x 5 x 3 on an
                // island of any size: at size 40 the height factor is 5 / 14, and the island's
                // height scale of 14 brings it back to 5.
                prop.Transform.LocalScale = new Vector3(1f / size * 3, 1f / (size * 0.35f) * 5, 1f / size * 3);
                var pr = prop.AddComponent<MeshRenderer>();
                pr.Mesh = k % 3 == 0 ? "bench.rock" : "bench.box";
                pr.Material = k % 3 == 0 ? rock : wood;
            }
        }
        for (int i = 0; i < 4; i++)
        {
            var boat = s.CreateObject("Boat" + i);
            boat.Transform.Position = new Vector3(-60 + i * 40, 0.2f, 40 + (i % 2) * 30);
            boat.Transform.Rotation = FloatMath.Euler(new Vector3(0, i * 70, 0));
            var mr = boat.AddComponent<MeshRenderer>();
            mr.Mesh = "bench.boat";
            mr.Materials = new[] { hull, deck, trim };
            boat.AddComponent<Rigidbody>().IsKinematic = true;
        }
        var cam = s.CreateObject("Camera");
        cam.AddComponent<Camera>().FieldOfView = 55;
        cam.AddComponent<Orbit>();
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var title = s.CreateObject("Title", canvas.Transform);
        var rt = title.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(1, 0); rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, 24); rt.SizeDelta = new Vector2(0, 80);
        var t = title.AddComponent<Label>();
        t.Text = "Dalga"; t.FontSize = 64; t.Bold = true; t.Outline = true;
    }

    sealed class Orbit : ScriptedBehaviour
    {
        public override void LateUpdate()
        {
            // The angle comes straight from elapsed time, not from adding up steps, so the path
            // doesn't depend on frame rate; one circle takes about 126 units of ElapsedTime (tau /
            // 0.05).
            float a = Time.ElapsedTime * 0.05f;
            var pos = new Vector3(MathF.Cos(a) * 320, 120, MathF.Sin(a) * 320);
            Transform.Position = pos;
            Transform.LookAt(Vector3.Zero);
        }
    }

    static void RegisterMeshes(MeshLibrary meshes)
    {
        // The island's name stands for all four meshes, so a second Build on the same library
        // registers nothing twice.
        if (meshes.Has("bench.island")) return;
        meshes.Register("bench.island", Island);
        meshes.Register("bench.box", () => Box("bench.box"));
        meshes.Register("bench.rock", () => Box("bench.rock"));
        meshes.Register("bench.boat", Boat);
    }

    // A faceted hill on a sandy rim: rings of jittered vertices, sand below 0.25 of the height.
    static Mesh Island()
    {
        var rng = new System.Random(9);
        const int Rings = 9, Seg = 28;
        var grid = new Vector3[Rings + 1, Seg];
        for (int r = 0; r <= Rings; r++)
            for (int k = 0; k < Seg; k++)
            {
                float t = r / (float)Rings;
                float a = k / (float)Seg * MathF.Tau;
                float rad = (1 - t) * (1 + ((float)rng.NextDouble() - 0.5f) * 0.2f);
                // At the rim t is 0, which cancels the height jitter: the whole outer ring lies
                // level at -0.15, just under the island's origin.
                float h = MathF.Pow(t, 0.7f) * (1 + ((float)rng.NextDouble() - 0.5f) * 0.3f) - 0.15f;
                // The last ring has radius 0, so its points share one spot; the fixed height 1
                // keeps jitter from spreading them up and down.
                grid[r, k] = new Vector3(MathF.Cos(a) * rad, r == Rings ? 1f : h, MathF.Sin(a) * rad);
            }
        var v = new List<Vector3>(); var n = new List<Vector3>();
        var sandTris = new List<int>(); var grassTris = new List<int>();
        for (int r = 0; r < Rings; r++)
            for (int k = 0; k < Seg; k++)
            {
                // Wraps the last segment onto column 0, reusing its jittered points so the seam
                // closes without a gap.
                int k1 = (k + 1) % Seg;
                Tri(grid[r, k], grid[r + 1, k], grid[r, k1]);
                Tri(grid[r, k1], grid[r + 1, k], grid[r + 1, k1]);
            }
        return new Mesh("bench.island") { Vertices = v.ToArray(), Normals = n.ToArray(), Submeshes = new[] { sandTris.ToArray(), grassTris.ToArray() } };

        // Turns each facet to face upwards by swapping two corners, and gives it three vertices of
        // its own so the shading stays flat. The mean corner height picks the submesh: the lowest
        // band is all sand, jitter decides in the second, and from the third up it is grass.
        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (normal.Y < 0) { (b, c) = (c, b); normal = -normal; }
            var list = (a.Y + b.Y + c.Y) / 3 < 0.12f ? sandTris : grassTris;
            foreach (var p in new[] { a, b, c }) { list.Add(v.Count); v.Add(p); n.Add(normal); }
        }
    }

    static Mesh Box(string name)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var tris = new List<int>();
        // Boat slices the indices by this order, X faces, then Y, then Z.
        Vector3[] dirs = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var d in dirs)
        {
            // Any axis not parallel to d will do; a parallel one would make the cross product zero
            // and flatten the face.
            var u = MathF.Abs(d.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(d, u);
            int b = v.Count;
            foreach (var (x, y) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) }) { v.Add((d + u * x + w * y) * 0.5f); n.Add(d); }
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray(), Submeshes = new[] { tris.ToArray() } };
    }

    static Mesh Boat()
    {
        var box = Box("bench.boat");
        var v = box.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].X * 2.4f, v[i].Y * 1.2f + 0.3f, v[i].Z * 7f);
        // Six indices a face make twelve per opposite pair: the X sides take the hull material,
        // top and bottom the deck, the two ends the trim.
        var all = box.Submeshes[0];
        return new Mesh("bench.boat")
        {
            Vertices = v, Normals = box.Normals,
            Submeshes = new[] { all[..12], all[12..24], all[24..] },
        };
    }
}
