using Dalga.Engine.Core;
using Dalga.Engine.Physics;

namespace Dalga.Engine.Animation;

/// <summary>
/// Keeps its object at the pose of a target object (as drawn, between physics steps), so that what is authored
/// under it in the target's own frame rides along: figures on a boat's deck, a camera mount. The target is
/// <see cref="Target"/>, or else the first object tagged <see cref="TargetTag"/> when the follower starts.
/// </summary>
public sealed class PoseFollower : ScriptedBehaviour, IMovesObject
{
    [SceneRef(Optional = true)] public Transform? Target;
    public string TargetTag = "";

    /// <summary>Turns with the target about the vertical only, staying upright while it rolls and pitches.</summary>
    public bool YawOnly;

    public override void Start()
    {
        if (Target is null && !string.IsNullOrEmpty(TargetTag) && GameObject.Scene is { } scene)
        {
            foreach (var go in scene.AllObjects())
                if (go.Tag == TargetTag && go != GameObject) { Target = go.Transform; break; }
            if (Target is null) scene.Engine.Log.Write($"{GameObject.Path}: no object tagged '{TargetTag}' to follow; it stays where it is.");
        }
        Follow();
    }

    public override void LateUpdate() => Follow();

    void Follow()
    {
        var target = Target;
        if (target is null || !target.IsAlive) return;
        Vector3 pos;
        Quaternion rot;
        var body = target.GameObject.GetComponent<Rigidbody>();
        if (body is { IsKinematic: false } && GameObject.Scene is { } scene)
            body.GetInterpolatedPose(scene.Engine.Time.PhysicsInterpolation, out pos, out rot);
        else
        {
            pos = target.Position;
            rot = target.Rotation;
        }
        if (YawOnly)
        {
            var f = Vector3.Transform(Vector3.UnitZ, rot);
            f.Y = 0;
            rot = f.LengthSquared() > 1e-10f ? FloatMath.LookRotation(f) : Quaternion.Identity;
        }
        var t = Transform;
        if (t.Rotation != rot) t.Rotation = rot;
        if (t.Position != pos) t.Position = pos;
    }
}
