/*
 * Checks the two components that animate the opening's figures, in small scenes built in code.
 * Walk sends a trigger body through two cubes and watches BaslangicAnim show and hide the two
 * characters. Stroller sends a solid figure back and forth between two boxes and watches Animasyon
 * set the animator's "Beklemeler" integer on contact. In both, a PathMover does the walking, so
 * the tests only run frames and read the state afterwards; the last test calls the collision
 * handler directly to gather many draws.
 */
using Dalga.Engine.Animation;
using Dalga.Game.mission;

namespace Dalga.Game.Tests.Mission;

public class OpeningFiguresTests
{
    /// <summary>
    /// The opening's walker: a kinematic body with a trigger that walks along x through two cubes, the first
    /// tagged "BaslangicEngel" and the second "BaslangicEngel2", at the x positions given.
    /// </summary>
    sealed class Walk : IDisposable
    {
        public readonly GameEngine Engine;
        public GameObject Karakter = null!, Karakter2 = null!, Cube = null!, Cube2 = null!;
        public BaslangicAnim Anim = null!;

        /// <summary>
        /// The scene callback fills the object fields, which is why they start as null!. A null
        /// firstTag leaves the first cube "Untagged". The path is 20 units long at speed 4, so the
        /// walk takes about five seconds, and To has no frame limit: a test may only ask for an x
        /// the path reaches.
        /// </summary>
        public Walk(float firstAt, float secondAt, bool karakterShown = false, string? firstTag = "BaslangicEngel")
        {
            Engine = TestGame.Start("Game", s =>
            {
                Cube = Volume(s, "cubeEngel", firstTag ?? "Untagged", firstAt);
                Cube2 = Volume(s, "cubeEngel2", "BaslangicEngel2", secondAt);
                var walker = s.CreateObject("Sofor");
                walker.AddComponent<Rigidbody>().IsKinematic = true;
                walker.AddComponent<SphereCollider>().IsTrigger = true;
                walker.AddComponent<Animator>();
                var mover = walker.AddComponent<PathMover>();
                mover.Points = new[] { new Vector3(0, 0, 0), new Vector3(20, 0, 0) };
                mover.Speed = 4f;
                Anim = walker.AddComponent<BaslangicAnim>();
                // Karakter is a child of the walker and moves along with it, while Karakter2 is a
                // root object and stays where it is.
                Karakter = s.CreateObject("Karakter", walker.Transform);
                Karakter.SetActive(karakterShown);
                Karakter2 = s.CreateObject("Karakter2");
                Karakter2.SetActive(false);
                Anim.Karakter = Karakter;
                Anim.Karakter2 = Karakter2;
                Anim.cubeEngel = Cube;
                Anim.cubeEngel2 = Cube2;
            });
        }

        static GameObject Volume(Scene s, string name, string tag, float x)
        {
            var go = s.CreateObject(name);
            go.Tag = tag;
            go.Transform.Position = new Vector3(x, 0, 0);
            var box = go.AddComponent<BoxCollider>();
            // One unit wide along x, so a cube placed at 4 spans 3.5 to 4.5, and a walker at 6 has
            // passed it.
            box.Size = new Vector3(1, 2, 4);
            box.IsTrigger = true;
            return go;
        }

        /// <summary>Runs until the walker is at <paramref name="x"/>.</summary>
        public void To(float x)
        {
            while (Anim.Transform.Position.X < x) Engine.Run(1);
        }

        /// <summary>
        /// The match is on the whole line, including the space at its end.
        /// </summary>
        public int PataLines => Engine.Log.Lines.Count(l => l == "Pata Pata Pata ");

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void Passing_the_two_cubes_in_order_swaps_the_walker_for_the_driver_once_each()
    {
        using var w = new Walk(firstAt: 4, secondAt: 12);
        w.Engine.Run(1);
        // The rig never assigns this field; the component has filled it by itself by the end of
        // the first frame.
        Assert.Same(w.Anim.GetComponent<Animator>(), w.Anim.Anim);
        w.To(3);
        Assert.False(w.Karakter.ActiveSelf);
        w.To(6);
        Assert.True(w.Karakter.ActiveSelf);
        Assert.False(w.Cube.ActiveSelf);
        Assert.False(w.Karakter2.ActiveSelf);
        // Only the second cube writes the line, so the count is still zero after the first.
        Assert.Equal(0, w.PataLines);
        w.To(14);
        Assert.False(w.Karakter.ActiveSelf);
        Assert.True(w.Karakter2.ActiveSelf);
        Assert.False(w.Cube2.ActiveSelf);
        Assert.Equal(1, w.PataLines);
        // Just short of the path's end at 20, so that To does not depend on the exact end point
        // being reached.
        w.To(19.9f);
        Assert.Equal(1, w.PataLines);
    }

    /// <summary>
    /// The cubes act independently of their order. The one at 4 hides Karakter, shows Karakter2 and
    /// logs; the one at 12 then shows Karakter again without hiding Karakter2, so both end up
    /// visible.
    /// </summary>
    [Fact]
    public void The_second_cube_first_shows_the_driver_and_the_first_later_brings_the_walker_back_too()
    {
        using var w = new Walk(firstAt: 12, secondAt: 4, karakterShown: true);
        w.To(6);
        Assert.False(w.Karakter.ActiveSelf);
        Assert.True(w.Karakter2.ActiveSelf);
        Assert.Equal(1, w.PataLines);
        w.To(14);
        Assert.True(w.Karakter.ActiveSelf);
        Assert.True(w.Karakter2.ActiveSelf);
        Assert.False(w.Cube.ActiveSelf);
    }

    [Fact]
    public void A_volume_with_another_tag_changes_nothing()
    {
        // The second cube stands at 30, beyond the path's end at 20, so the walker meets only the
        // "Finish" cube.
        using var w = new Walk(firstAt: 4, secondAt: 30, firstTag: "Finish");
        w.To(8);
        Assert.False(w.Karakter.ActiveSelf);
        Assert.True(w.Cube.ActiveSelf);
        Assert.Equal(0, w.PataLines);
    }

    /// <summary>A figure walking back and forth between two solid boxes, one of them tagged "AnimasyonEngel".</summary>
    static (GameEngine Engine, Animator Animator) Stroller(string farTag, int? seed = null)
    {
        Animator? animator = null;
        var scenes = new CodeSceneProvider().Add("Game", s =>
        {
            foreach (var (name, tag, x) in new[] { ("Crate", "Untagged", -1.5f), ("Bollard", farTag, 6.5f) })
            {
                var box = s.CreateObject(name);
                box.Tag = tag;
                box.Transform.Position = new Vector3(x, 0, 0);
                box.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
            }
            var fig = s.CreateObject("Figure");
            var body = fig.AddComponent<Rigidbody>();
            body.Constraints = RigidbodyConstraints.FreezeAll;
            // The radius, the box positions and the path ends belong together. From 5.7 the
            // capsule reaches 6.0, the near face of the box at 6.5; from -0.7 it reaches -1.0, the
            // near face of the one at -1.5. Changing one alone can lose the contact.
            fig.AddComponent<CapsuleCollider>().Radius = 0.3f;
            var mover = fig.AddComponent<PathMover>();
            // The ends stop a hair short of each box, inside the contact margin.
            mover.Points = new[] { new Vector3(-0.7f, 0, 0), new Vector3(5.7f, 0, 0) };
            mover.Loop = true;
            mover.Speed = 2f;
            mover.WaitAtPoints = 1f;
            animator = fig.AddComponent<Animator>();
            fig.AddComponent<Animasyon>();
        });
        var engine = TestGame.Create(scenes, seed);
        // The load runs the scene callback that assigns animator, so it may only be read after
        // this. The caller disposes the engine.
        Assert.True(engine.LoadSceneNow("Game"));
        return (engine, animator!);
    }

    [Fact]
    public void Bumping_into_an_AnimasyonEngel_obstacle_draws_an_idle_and_other_obstacles_do_not()
    {
        var (engine, animator) = Stroller("AnimasyonEngel", seed: 7);
        using (engine)
        {
            engine.Run(1);
            Assert.Same(animator, animator.GameObject.GetComponent<Animasyon>()!.Anim);
            // Zero means nothing has been drawn yet, since a draw gives 1 to 4.
            Assert.Equal(0, animator.GetInteger("Beklemeler"));
            // Out to the tagged box (3.2 s), rest, and back to the crate.
            engine.Run(60 * 4);
            int drawn = animator.GetInteger("Beklemeler");
            Assert.InRange(drawn, 1, 4);
        }

        var (engine2, animator2) = Stroller("Untagged");
        using (engine2)
        {
            // Out takes 3.2 s, the rest 1 s and the way back 3.2 s, 7.4 s in all, so ten seconds
            // bring the figure to both untagged boxes.
            engine2.Run(60 * 10);
            Assert.Equal(0, animator2.GetInteger("Beklemeler"));
        }
    }

    [Fact]
    public void The_draw_gives_only_1_to_4_each_about_a_quarter_of_the_time()
    {
        var (engine, animator) = Stroller("Untagged", seed: 20261224);
        using var _ = engine;
        engine.Run(1);
        var obstacle = engine.ActiveScene!.CreateObject("Post");
        obstacle.Tag = "AnimasyonEngel";
        // One collision is built by hand and passed in again for each draw, so thousands of draws
        // need no walking.
        var bump = new Collision(obstacle.AddComponent<BoxCollider>(), Vector3.Zero, Vector3.UnitX, Vector3.Zero);
        var figure = animator.GameObject.GetComponent<Animasyon>()!;
        // Six slots let the values 1 to 4 serve as indexes directly.
        var counts = new int[6];
        const int Draws = 8000;
        for (int i = 0; i < Draws; i++)
        {
            figure.OnCollisionEnter(bump);
            int v = animator.GetInteger("Beklemeler");
            Assert.InRange(v, 1, 4);
            counts[v]++;
        }
        // The expected count is 2000 each. The standard deviation is about 39, so a margin of 200
        // is some five deviations, and the fixed seed makes the outcome repeatable.
        for (int v = 1; v <= 4; v++)
            Assert.InRange(counts[v], Draws / 4 - 200, Draws / 4 + 200);
    }
}
