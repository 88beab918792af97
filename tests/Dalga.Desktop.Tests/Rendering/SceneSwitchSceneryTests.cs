using Dalga.Desktop.Rendering;

namespace Dalga.Desktop.Tests.Rendering;

/// <summary>
/// A switch between two scenes over the same map (the menu and a mission) takes over the merged areas the
/// new scene shares with the old one instead of merging them again, and merges anew what differs.
/// </summary>
public class SceneSwitchSceneryTests
{
    const string RockMesh = "test.scene-switch.rock";

    static void RegisterMeshes(MeshLibrary meshes)
    {
        meshes.Register(RockMesh, () => new Mesh(RockMesh)
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) },
            Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            Submeshes = new[] { new[] { 0, 2, 1, 0, 3, 2 } },
        });
    }

    // Three areas of the map: rocks near the origin, one 60 units east, one 60 units north.
    static readonly Vector3[] _rocks = { new(0, 0, 0), new(5, 0, 0), new(60, 0, 5), new(0, 0, 60) };

    static void Harbour(Vector3? moveLast = null, Color? paintFirst = null)
    {
        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 20, -60);
        cam.AddComponent<Camera>();
        var stone = new Material("Stone", new Color(0.5f, 0.5f, 0.5f));
        var painted = paintFirst is { } c ? new Material("Painted", c) : stone;
        for (int i = 0; i < _rocks.Length; i++)
        {
            var rock = new GameObject($"Rock{i + 1}");
            rock.Transform.Position = i == _rocks.Length - 1 && moveLast is { } m ? m : _rocks[i];
            var mr = rock.AddComponent<MeshRenderer>();
            mr.Mesh = RockMesh;
            mr.Materials = new[] { i == 0 ? painted : stone };
        }
    }

    [Theory]
    [InlineData("Harbour", 3, 0)]
    [InlineData("Moved", 2, 1)]
    [InlineData("Repainted", 2, 1)]
    public void A_switch_takes_over_the_areas_that_look_the_same_and_merges_the_rest(string next, int reused, int merged)
    {
        var provider = new CodeSceneProvider()
            .Add("Harbour", _ => Harbour())
            .Add("Moved", _ => Harbour(moveLast: new Vector3(0, 0, 63)))
            .Add("Repainted", _ => Harbour(paintFirst: new Color(0.9f, 0.2f, 0.1f)));
        using var engine = TestEngine.Create(provider);
        RegisterMeshes(engine.Meshes);
        var log = new RenderLog(engine.Log);
        var records = new RendererRecords();
        using var scenery = new StaticScenery(log, records, shader: null, upload: _ => null);
        var walk = new SceneWalk(log, records, new FrameView(), new Atmosphere(), scenery, new ObjectDraws(log, null, _ => null), new WakeTracker());
        void Frame()
        {
            engine.RunFrame(1f / 60f);
            Assert.True(walk.Run(engine, 1280, 720, advanceEffects: true));
            // Areas out of view may still be merging on workers: what is merged is looked at once they are done.
            scenery.Settle();
        }

        Assert.True(engine.LoadSceneNow("Harbour"));
        Frame();
        int rebuildsBefore = scenery.Rebuilds;
        Assert.Equal(3, scenery.Chunks.Count);

        Assert.True(engine.LoadSceneNow(next));
        Frame();

        Assert.Equal(reused, scenery.Reused);
        Assert.Equal(reused + merged, scenery.Rebuilds - rebuildsBefore);
        // Whatever was taken over now names this scene's renderers and materials, each once.
        var members = scenery.Chunks.SelectMany(c => c.Batches).SelectMany(b => b.Pieces).SelectMany(p => p.Members).ToList();
        Assert.Equal(_rocks.Length, members.Count);
        Assert.Equal(members.Count, members.Distinct().Count());
        Assert.All(members, m => Assert.True(m.IsAlive && m.GameObject.ActiveInHierarchy, $"{m.GameObject.Name} is not of the new scene"));
        var materials = scenery.Chunks.SelectMany(c => c.Batches).SelectMany(b => b.Palette).ToHashSet();
        Assert.Subset(members.SelectMany(m => m.Materials).Select(m => m!).ToHashSet(), materials);
        Assert.Superset(members.SelectMany(m => m.Materials).Select(m => m!).ToHashSet(), materials);

        // Nothing is taken over twice: the next frame merges nothing.
        int settled = scenery.Rebuilds;
        Frame();
        Assert.Equal(settled, scenery.Rebuilds);
    }
}
