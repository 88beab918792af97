namespace Dalga.Desktop.Rendering;

/// <summary>
/// Follows the bodies on the water and feeds their sterns to the foam trails (<see cref="WakeTrails"/>), each
/// trail as wide as the hull drawn under its body.
/// </summary>
internal sealed class WakeTracker
{
    sealed class Hull
    {
        public float SternZ, HalfWidth;
        public Vector3 LastPosition;
        public bool Measured;
    }

    readonly Dictionary<Rigidbody, Hull> _hulls = new(ReferenceEqualityComparer.Instance);

    public WakeTrails Trails { get; } = new();

    /// <summary>A body on the water that moves leaves foam from its stern, sized by the hull drawn under it.</summary>
    public void Track(Rigidbody body, GameEngine engine, float time, long frame)
    {
        var t = body.Transform;
        if (!_hulls.TryGetValue(body, out var hull))
        {
            hull = new Hull { LastPosition = t.Position };
            _hulls[body] = hull;
        }
        if (!hull.Measured) Measure(body, hull);
        PhysicsPose.Interpolated(t, null, engine, out var pos, out var rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var stern = pos + fwd * (hull.SternZ + 0.3f);
        stern.Y = 0;
        var v = body.Velocity;
        float speed = new Vector2(v.X, v.Z).Length();
        float dt = engine.Time.DeltaTime;
        var cur = t.Position;
        if (dt > 1e-5f)
        {
            // Bodies moved by code rather than by forces report no velocity: measure how far they went.
            float moved = new Vector2(cur.X - hull.LastPosition.X, cur.Z - hull.LastPosition.Z).Length() / dt;
            if (moved < 60f) speed = MathF.Max(speed, moved);
        }
        hull.LastPosition = cur;
        Trails.Track(body, stern, right, speed, hull.HalfWidth, MathF.Abs(pos.Y) < 2.5f, time, frame);
    }

    static void Measure(Rigidbody body, Hull hull)
    {
        var mr = body.GameObject.GetComponentInChildren<MeshRenderer>();
        var mesh = mr is null ? null : MeshLibrary.Get(mr.Mesh);
        if (mr is null || mesh is null || mesh.Vertices.Length == 0) { hull.SternZ = -2f; hull.HalfWidth = 1f; return; }
        var (min, max) = mesh.Bounds();
        // The hull's bounds in the body's own frame.
        var toBody = mr.Transform.LocalToWorldMatrix;
        Matrix4x4.Invert(body.Transform.LocalToWorldMatrix, out var inv);
        toBody *= inv;
        float minZ = float.MaxValue, minX = float.MaxValue, maxX = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            var p = Vector3.Transform(corner, toBody) * body.Transform.LossyScale;
            minZ = MathF.Min(minZ, p.Z); minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
        }
        hull.SternZ = minZ;
        hull.HalfWidth = (maxX - minX) * 0.5f;
        hull.Measured = true;
    }

    public void EndFrame(float time, long frame) => Trails.EndFrame(time, frame);

    public void Clear()
    {
        _hulls.Clear();
        Trails.Clear();
    }
}
