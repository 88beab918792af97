using Transform = Dalga.Engine.Core.Transform;

namespace Dalga.Desktop.Rendering;

/// <summary>Where a moving body is drawn: between its last two physics poses, so slow motion stays smooth.</summary>
internal static class PhysicsPose
{
    public static void Interpolated(Transform t, Rigidbody? body, GameEngine engine, out Vector3 pos, out Quaternion rot)
    {
        pos = t.Position;
        rot = t.Rotation;
        var rb = body;
        if (rb is null)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is Rigidbody { IsKinematic: false } r) { rb = r; break; }
            if (rb is null || !ReferenceEquals(rb.Transform, t)) return;
        }
        float a = engine.Time.PhysicsInterpolation;
        var prevPos = rb.PreviousPosition;
        var prevRot = rb.PreviousRotation;
        var curPos = rb.Transform.Position;
        var curRot = rb.Transform.Rotation;
        // A pose the physics never stepped from (a new or teleported body) is drawn as it stands.
        if (Vector3.DistanceSquared(prevPos, curPos) > 16f || MathF.Abs(Quaternion.Dot(prevRot, curRot)) < 0.92f) return;
        var ip = Vector3.Lerp(prevPos, curPos, a);
        var ir = Quaternion.Slerp(prevRot, curRot, a);
        if (ReferenceEquals(rb.Transform, t)) { pos = ip; rot = ir; return; }
        // A child of the body: carry it along with the body's interpolated pose.
        var rel = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(curRot) * Matrix4x4.CreateTranslation(curPos), out var inv);
        var m = rel * inv * Matrix4x4.CreateFromQuaternion(ir) * Matrix4x4.CreateTranslation(ip);
        pos = m.Translation;
        rot = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
