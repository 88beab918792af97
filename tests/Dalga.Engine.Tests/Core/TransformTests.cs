/*
 * Checks world poses under parenting, conversion between Euler angles and quaternions, and how
 * active flags combine down a hierarchy. Poses are compared through Near and rotations through a
 * quaternion dot product, since float arithmetic leaves small rounding errors. The hierarchy test
 * instead compares each object's own flag with its effective state.
 */
using Dalga.Engine.Core;

namespace Dalga.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Accepts a distance below 0.0001, because turning a vector by a rotation rarely gives exact
    /// values.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_follows_the_parent_chain_and_survives_reparenting()
    {
        using var engine = TestEngine.Start("S", s => { });
        var scene = engine.ActiveScene!;
        var parent = scene.CreateObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = FloatMath.Euler(0, 90, 0);
        var child = scene.CreateObject("Child", parent.Transform);
        // The parent's yaw turns this local offset into (5, 0, 0), and adding the parent's
        // position (10, 0, 0) gives the expected (15, 0, 0).
        child.Transform.LocalPosition = new Vector3(0, 0, 5);

        // A yaw of +90 turns forward (+Z) to the right (+X).
        Near(new Vector3(15, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        // Only the parent moves. The child's world position must follow from its unchanged local
        // offset: (0, 2, 0) + (5, 0, 0).
        parent.Transform.Position = new Vector3(0, 2, 0);
        Near(new Vector3(5, 2, 0), child.Transform.Position);

        child.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(5, 2, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        child.Transform.Position = new Vector3(-37, 0, 1);
        // The parent is still turned and raised, so keeping the world position means a new local
        // one: the offset (-37, -2, 1) turned back by 90 degrees is (-1, -2, -37).
        child.Transform.SetParent(parent.Transform, true);
        Near(new Vector3(-37, 0, 1), child.Transform.Position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(10, 200, 0)]
    [InlineData(30, 45, 20)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = FloatMath.Euler(x, y, z);
        var e = FloatMath.ToEuler(q);
        // The rotations are compared rather than the angles, because different angle triples can
        // describe the same rotation.
        var q2 = FloatMath.Euler(e);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.9999f, $"{e}");
    }

    [Fact]
    public void Deactivating_a_parent_hides_the_subtree_but_keeps_own_flags()
    {
        using var engine = TestEngine.Start("S", s =>
        {
            var p = s.CreateObject("P");
            var c = s.CreateObject("C", p.Transform);
            // G is switched off by its own flag, so it must stay hidden when P comes back on,
            // unlike C, which was hidden only through P.
            s.CreateObject("G", c.Transform).SetActive(false);
        });
        var scene = engine.ActiveScene!;
        var p = scene.Find("/P")!; var c = scene.Find("/P/C")!; var g = scene.Find("/P/C/G")!;
        p.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        Assert.True(c.ActiveSelf);
        p.SetActive(true);
        Assert.True(c.ActiveInHierarchy);
        Assert.False(g.ActiveInHierarchy);
        Assert.False(g.ActiveSelf);
    }
}
