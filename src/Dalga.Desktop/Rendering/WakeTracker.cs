namespace Dalga.Desktop.Rendering;

/// <summary>
/// Follows the bodies on the water and feeds their sterns to the foam trails (<see cref="WakeTrails"/>), each
/// trail as wide as the hull drawn under its body. Two narrow trails start at the bow's shoulders: the water
/// the hull throws aside, which runs along its sides where it meets the sea and spreads behind it.
/// </summary>
internal sealed class WakeTracker
{
    sealed class Hull
    {
        public float SternZ, BowZ, HalfWidth;
        public Vector3 LastPosition;
        public bool Measured;
        // Keys of the bow trails, made once per hull.
        public readonly object PortBow = new(), StarboardBow = new();
    }

    const float BowFoamHalfWidth = 0.35f;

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
        if (!hull.Measured) Measure(body, hull, engine.Meshes);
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
        bool onWater = MathF.Abs(pos.Y) < 2.5f;
        Trails.Track(body, stern, right, speed, hull.HalfWidth, onWater, time, frame);
        if (!hull.Measured) return;
        // Just behind the stem, where the bow first parts the water, a little inside the widest beam.
        var shoulder = pos + fwd * (hull.BowZ - MathF.Min(1.2f, (hull.BowZ - hull.SternZ) * 0.2f));
        shoulder.Y = 0;
        var across = right * (hull.HalfWidth * 0.75f);
        Trails.Track(hull.PortBow, shoulder - across, right, speed, BowFoamHalfWidth, onWater, time, frame);
        Trails.Track(hull.StarboardBow, shoulder + across, right, speed, BowFoamHalfWidth, onWater, time, frame);
    }

    static void Measure(Rigidbody body, Hull hull, MeshLibrary meshes)
    {
        var mr = body.GameObject.GetComponentInChildren<MeshRenderer>();
        var mesh = mr is null ? null : meshes.Get(mr.Mesh);
        if (mr is null || mesh is null || mesh.VertexCount == 0) { hull.SternZ = -2f; hull.BowZ = 2f; hull.HalfWidth = 1f; return; }
        var (min, max) = mesh.Bounds();
        // The hull's bounds in the body's own frame.
        var toBody = mr.Transform.LocalToWorldMatrix;
        Matrix4x4.Invert(body.Transform.LocalToWorldMatrix, out var inv);
        toBody *= inv;
        float minZ = float.MaxValue, maxZ = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            var p = Vector3.Transform(corner, toBody) * body.Transform.LossyScale;
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z); minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
        }
        hull.SternZ = minZ;
        hull.BowZ = maxZ;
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
