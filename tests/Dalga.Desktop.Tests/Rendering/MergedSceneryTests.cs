using Dalga.Desktop.Rendering;

namespace Dalga.Desktop.Tests.Rendering;

/// <summary>
/// Still scenery is merged into shared vertex arrays, so what the merge holds must follow objects being
/// switched on and off while the game runs (the missions show and hide whole level groups all the time).
/// These run the renderer's scene walk headless, with nothing sent to a GPU, and look at what the merge holds.
/// </summary>
public class MergedSceneryTests
{
    const string CubeMesh = "test.merged-scenery.cube";
    const string SlabMesh = "test.merged-scenery.slab";

    static void RegisterMeshes(MeshLibrary meshes)
    {
        meshes.Register(CubeMesh, () => Box(CubeMesh, 6));
        // Another shape with another number of triangles, to swap in.
        meshes.Register(SlabMesh, () => Box(SlabMesh, 2));
    }

    // Two level groups of rocks (the second switched off in the file, as a level not yet reached), spread over
    // more than one area of the map, and a camera to look at them with.
    sealed class Fixture : IDisposable
    {
        readonly GameEngine _engine;
        readonly SceneWalk _walk;

        public StaticScenery Scenery { get; }

        public Fixture()
        {
            var provider = new CodeSceneProvider().Add("Groups", scene =>
            {
                var cam = new GameObject("Camera");
                cam.Transform.Position = new Vector3(0, 20, -60);
                cam.AddComponent<Camera>();
                Group("GroupA", true, new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(55, 0, 5));
                Group("GroupB", false, new Vector3(-50, 0, 30), new Vector3(-45, 0, 30));
            });
            _engine = TestEngine.Create(provider);
            RegisterMeshes(_engine.Meshes);
            Assert.True(_engine.LoadSceneNow("Groups"));
            var log = new RenderLog(_engine.Log);
            var records = new RendererRecords();
            Scenery = new StaticScenery(log, records, shader: null, upload: _ => null);
            _walk = new SceneWalk(log, records, new FrameView(), new Atmosphere(), Scenery, new ObjectDraws(log, null, _ => null), new WakeTracker());
        }

        static void Group(string name, bool active, params Vector3[] rocks)
        {
            var group = new GameObject(name);
            for (int i = 0; i < rocks.Length; i++)
            {
                var rock = new GameObject($"{name[^1]}{i + 1}");
                rock.Transform.Parent = group.Transform;
                rock.Transform.Position = rocks[i];
                rock.AddComponent<MeshRenderer>().Mesh = CubeMesh;
            }
            group.SetActive(active);
        }

        /// <summary>The renderer's walk of one frame alone, with the engine not run.</summary>
        public void WalkAgain() => _walk.Run(_engine, 1280, 720, advanceEffects: true);

        public GameObject Find(string path) => _engine.ActiveScene!.Find(path) ?? throw new ArgumentException($"no object {path}");

        public void Frame()
        {
            _engine.RunFrame(1f / 60f);
            Assert.True(_walk.Run(_engine, 1280, 720, advanceEffects: true), "the scene has a camera to draw through");
            // Areas out of view may still be merging on workers: what is merged is looked at once they are done.
            Scenery.Settle();
        }

        /// <summary>
        /// The names of the merged renderers' objects, after checking that the merge holds each once, with the
        /// triangles of the mesh it shows now, and nothing that is not shown.
        /// </summary>
        public string Merged()
        {
            var members = new List<MeshRenderer>();
            int triangles = 0;
            foreach (var chunk in Scenery.Chunks)
                foreach (var batch in chunk.Batches)
                    foreach (var piece in batch.Pieces)
                    {
                        members.AddRange(piece.Members);
                        triangles += piece.Triangles;
                    }
            Assert.Equal(members.Count, members.Distinct().Count());
            Assert.Equal(members.Sum(m => _engine.Meshes.Get(m.Mesh)!.Submeshes.Sum(t => t.Length / 3)), triangles);
            Assert.All(members, m => Assert.True(m.GameObject.ActiveInHierarchy && m.Enabled, $"{m.GameObject.Path} is merged but not shown"));
            return string.Join(",", members.Select(m => m.GameObject.Name).Order(StringComparer.Ordinal));
        }

        public void Dispose()
        {
            Scenery.Dispose();
            _engine.Dispose();
        }
    }

    // Steps run after a first frame; "frame" lets one pass between steps, and one passes after the last.
    [Theory]
    [InlineData("", "A1,A2,A3")]
    [InlineData("off GroupA; on GroupB", "B1,B2")]
    [InlineData("on GroupB", "A1,A2,A3,B1,B2")]
    [InlineData("off GroupA", "")]
    [InlineData("off GroupA; frame; on GroupA", "A1,A2,A3")]
    [InlineData("off GroupA; on GroupA", "A1,A2,A3")]
    [InlineData("off GroupA/A2", "A1,A3")]
    [InlineData("on GroupB; off GroupB/B1", "A1,A2,A3,B2")]
    [InlineData("disable GroupA/A3", "A1,A2")]
    [InlineData("disable GroupA/A3; frame; enable GroupA/A3", "A1,A2,A3")]
    [InlineData("destroy GroupA/A1", "A2,A3")]
    [InlineData("slab GroupA/A2", "A1,A2,A3")]
    [InlineData("off GroupA; frame; slab GroupA/A2; on GroupA", "A1,A2,A3")]
    // What moves or lets the world show through is drawn on its own; what moved once is merged again where it stands.
    [InlineData("body GroupA/A1", "A2,A3")]
    [InlineData("kinematic GroupA/A1", "A1,A2,A3")]
    [InlineData("glass GroupA/A2", "A1,A3")]
    [InlineData("move GroupA/A3", "A1,A2,A3")]
    [InlineData("move GroupA/A3; frame; move GroupA/A3; frame; move GroupA/A3", "A1,A2")]
    // Being shown and hidden is not being changed: a group toggled again and again stays merged.
    [InlineData("off GroupA; frame; on GroupA; frame; off GroupA; frame; on GroupA; frame; off GroupA; frame; on GroupA", "A1,A2,A3")]
    [InlineData("off GroupA; on GroupB; frame; on GroupA; off GroupB; frame; off GroupA; on GroupB", "B1,B2")]
    public void The_merge_holds_exactly_the_shown_still_objects(string steps, string expected)
    {
        using var f = new Fixture();
        f.Frame();
        foreach (var step in steps.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(' ', 2);
            switch (parts[0])
            {
                case "frame": f.Frame(); break;
                case "on": f.Find(parts[1]).SetActive(true); break;
                case "off": f.Find(parts[1]).SetActive(false); break;
                case "enable": f.Find(parts[1]).GetComponent<MeshRenderer>()!.Enabled = true; break;
                case "disable": f.Find(parts[1]).GetComponent<MeshRenderer>()!.Enabled = false; break;
                case "destroy": GameObject.Destroy(f.Find(parts[1])); break;
                case "slab": f.Find(parts[1]).GetComponent<MeshRenderer>()!.Mesh = SlabMesh; break;
                case "move": f.Find(parts[1]).Transform.Position += new Vector3(0, 0, 3); break;
                case "body": f.Find(parts[1]).AddComponent<Rigidbody>(); break;
                case "kinematic": f.Find(parts[1]).AddComponent<Rigidbody>().IsKinematic = true; break;
                case "glass": f.Find(parts[1]).GetComponent<MeshRenderer>()!.Material = new Material("glass", new Color(1, 1, 1, 0.5f)); break;
                default: throw new ArgumentException($"unknown step '{step}'");
            }
        }
        f.Frame();
        Assert.Equal(expected, f.Merged());
    }

    [Fact]
    public void An_object_moved_while_hidden_is_merged_where_it_stands_when_shown_again()
    {
        using var f = new Fixture();
        f.Frame();
        var rock = f.Find("GroupA/A1");
        rock.SetActive(false);
        f.Frame();
        rock.Transform.Position = new Vector3(200, 0, 200);
        f.Frame();
        rock.SetActive(true);
        f.Frame();
        Assert.Equal("A1,A2,A3", f.Merged());
        var holder = f.Scenery.Chunks.SelectMany(c => c.Batches).SelectMany(b => b.Pieces).Single(p => p.Members.Contains(rock.GetComponent<MeshRenderer>()));
        Assert.InRange(holder.Min.X, 199f, 201f);
        Assert.InRange(holder.Max.Z, 199f, 201f);
        Assert.DoesNotContain(holder.Members, m => m.GameObject.Name != "A1");
    }

    [Fact]
    public void Areas_are_merged_again_only_when_something_in_them_changes()
    {
        using var f = new Fixture();
        f.Frame();
        int settled = f.Scenery.Rebuilds;
        for (int i = 0; i < 5; i++) f.Frame();
        Assert.Equal(settled, f.Scenery.Rebuilds);
        // GroupB lies in an area of its own: showing it merges that area alone.
        f.Find("GroupB").SetActive(true);
        f.Frame();
        Assert.Equal(settled + 1, f.Scenery.Rebuilds);
    }

    // Frames of a scene that changes nothing: the merge looks at every area and merges none, allocating nothing.
    [Fact]
    public void A_settled_scene_walks_its_merge_without_allocating()
    {
        using var f = new Fixture();
        f.Frame();
        f.Find("GroupB").SetActive(true);
        f.Frame();
        f.Frame();
        int settled = f.Scenery.Rebuilds;
        Assert.Equal(0, Allocations.OnThisThread(() => { for (int i = 0; i < 20; i++) f.WalkAgain(); }));
        Assert.Equal(settled, f.Scenery.Rebuilds);
    }

    // A closed box of outward-facing triangles around the origin: each of the first faces of six is two triangles.
    static Mesh Box(string name, int faces)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var tris = new List<int>();
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitZ }.Take(faces))
        {
            var u = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(axis, u);
            int b = v.Count;
            foreach (var (s, t) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                v.Add(axis + u * s + w * t);
                n.Add(axis);
            }
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return new Mesh(name)
        {
            Vertices = v.ToArray(),
            Normals = n.ToArray(),
            Colors = Enumerable.Repeat(Color.White, v.Count).ToArray(),
            Submeshes = [tris.ToArray()],
        };
    }
}
