/*
 * Runs the renderer's scene walk with nothing uploaded and checks which renderers the scenery
 * merge holds. The scene has a still rock, a walker carried by a path mover and a figure posed by
 * an animator. Each frame runs the engine, then the walk, then waits for the merge to settle, so
 * the merge is read only once it is done. The rebuild count after the first frame is the baseline
 * for those that follow.
 */
using Dalga.Desktop.Rendering;
using Dalga.Engine.Animation;

namespace Dalga.Desktop.Tests.Rendering;

/// <summary>
/// What a path mover carries or an animator poses changes every frame: it is drawn where it is from its first
/// frame and never merged into the still scenery, so walking figures cost the merge nothing.
/// </summary>
public class MovingObjectsTests
{
    const string PartMesh = "test.moving-objects.part";

    static void RegisterMeshes(MeshLibrary meshes)
    {
        meshes.Register(PartMesh, () => new Mesh(PartMesh)
        {
            Vertices = [new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Colors = [Color.White, Color.White, Color.White],
            Submeshes = [[0, 1, 2]],
        });
    }

    [Fact]
    public void Moved_and_animated_objects_are_drawn_on_their_own_and_leave_the_merge_alone()
    {
        var provider = new CodeSceneProvider().Add("Quay", scene =>
        {
            var cam = new GameObject("Camera");
            cam.Transform.Position = new Vector3(0, 10, -30);
            cam.AddComponent<Camera>();
            new GameObject("Rock").AddComponent<MeshRenderer>().Mesh = PartMesh;
            // A walker who sets off late, and a figure whose parts an animator turns where it stands.
            var walker = new GameObject("Walker");
            var mover = walker.AddComponent<PathMover>();
            mover.Points = [new Vector3(0, 0, 0), new Vector3(8, 0, 0)];
            // At 1/60 s a frame the walker stands still for about 30 frames, so on the first one
            // it must be left out of the merge for having a mover, not for having been seen to
            // move.
            mover.StartDelay = 0.5f;
            var shape = new GameObject("Shape");
            // The renderer is on a child of what moves, so the mover must count for the objects
            // below it too.
            shape.Transform.Parent = walker.Transform;
            shape.AddComponent<MeshRenderer>().Mesh = PartMesh;
            var figure = new GameObject("Figure");
            figure.AddComponent<Animator>().DefaultClip = AnimationClips.Wave;
            var body = new GameObject("Body");
            body.Transform.Parent = figure.Transform;
            var arm = new GameObject("ArmR");
            arm.Transform.Parent = body.Transform;
            arm.AddComponent<MeshRenderer>().Mesh = PartMesh;
        });
        using var engine = TestEngine.Create(provider);
        RegisterMeshes(engine.Meshes);
        Assert.True(engine.LoadSceneNow("Quay"));
        var log = new RenderLog(engine.Log);
        var records = new RendererRecords();
        var scenery = new StaticScenery(log, records, shader: null, upload: _ => null);
        var walk = new SceneWalk(log, records, new FrameView(), new Atmosphere(), scenery, new ObjectDraws(log, null, _ => null), new WakeTracker());

        void Frame()
        {
            engine.RunFrame(1f / 60f);
            Assert.True(walk.Run(engine, 1280, 720, advanceEffects: true));
            scenery.Settle();
        }

        Frame();
        int settled = scenery.Rebuilds;
        // The query is lazy: each assert below enumerates it again and so sees the merge as it is
        // by then.
        var merged = scenery.Chunks.SelectMany(c => c.Batches).SelectMany(b => b.Pieces).SelectMany(p => p.Members).Select(m => m.GameObject.Name);
        Assert.Equal(["Rock"], merged);
        // 90 frames are 1.5 s: the walker waits for about a third of them and walks in the rest.
        for (int i = 0; i < 90; i++) Frame();
        Assert.Equal(settled, scenery.Rebuilds);
        Assert.Equal(["Rock"], merged);
    }
}
