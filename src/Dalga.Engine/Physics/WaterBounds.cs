using Dalga.Engine.Core;

namespace Dalga.Engine.Physics;

/// <summary>
/// The edge of the open water the player may roam. Inside the rectangle nothing happens; past its edge a
/// body is pushed back ever harder the further it goes (the sea "runs against" it), so a boat that keeps
/// its throttle open slows, turns and comes back instead of hitting an invisible wall. No body gets more
/// than <see cref="Margin"/> beyond the edge. Navigation treats everything beyond the edge as closed.
/// </summary>
public sealed class WaterBounds : ScriptedBehaviour
{
    /// <summary>The south-west corner of the open water (x, z).</summary>
    public Vector2 Min = new(-800, -700);

    /// <summary>The north-east corner of the open water (x, z).</summary>
    public Vector2 Max = new(800, 700);

    /// <summary>How far past the edge a body may be carried before it is stopped outright.</summary>
    public float Margin = 120f;

    /// <summary>Push back per unit of distance past the edge (units/s² per unit).</summary>
    public float Push = 0.12f;

    /// <summary>How quickly speed across the edge is taken away past it (per second).</summary>
    public float OutwardDamping = 0.3f;

    /// <summary>How hard the sea swings a bow round past the edge, at the full margin (rad/s²).</summary>
    public float TurnBackRate = 3f;

    /// <summary>Whether a point (x, z) lies in the open water.</summary>
    public bool Contains(float x, float z) => x >= Min.X && x <= Max.X && z >= Min.Y && z <= Max.Y;

    /// <summary>How far past the edge a point lies (0 inside).</summary>
    public float DistancePast(float x, float z)
    {
        float dx = MathF.Max(0, MathF.Max(Min.X - x, x - Max.X));
        float dz = MathF.Max(0, MathF.Max(Min.Y - z, z - Max.Y));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public override void FixedUpdate()
    {
        var world = GameObject.Scene?.Engine.Physics;
        if (world is null || !(Max.X > Min.X && Max.Y > Min.Y)) return;
        float dt = Time.FixedDeltaTime;
        var bodies = world.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsKinematic || !b.IsActiveAndEnabled) continue;
            var p = b.Transform.Position;
            var v = b.Velocity;
            bool changed = false;
            var before = p;
            Axis(ref p.X, ref v.X, Min.X, Max.X, dt, ref changed);
            Axis(ref p.Z, ref v.Z, Min.Y, Max.Y, dt, ref changed);
            if (!changed) continue;
            b.Velocity = v;
            if (p != b.Transform.Position) b.Transform.Position = p;
            TurnBack(b, before, dt);
        }
    }

    /// <summary>Past the edge the sea also swings a hull's bow round towards the open water.</summary>
    void TurnBack(Rigidbody b, Vector3 p, float dt)
    {
        if ((b.Constraints & RigidbodyConstraints.FreezeRotationY) != 0) return;
        float past = DistancePast(p.X, p.Z);
        if (past <= 0) return;
        var inward = new Vector2(Math.Clamp((Min.X + Max.X) * 0.5f - p.X, -1, 1) * (p.X < Min.X || p.X > Max.X ? 1 : 0),
                                 Math.Clamp((Min.Y + Max.Y) * 0.5f - p.Z, -1, 1) * (p.Z < Min.Y || p.Z > Max.Y ? 1 : 0));
        if (inward == Vector2.Zero) return;
        inward = Vector2.Normalize(inward);
        var f = Vector3.Transform(Vector3.UnitZ, b.Transform.Rotation);
        var heading = new Vector2(f.X, f.Z);
        if (heading.LengthSquared() < 1e-6f) return;
        heading = Vector2.Normalize(heading);
        // Positive yaw turns +Z towards +X; steer the heading onto the inward direction.
        float cross = heading.Y * inward.X - heading.X * inward.Y;
        float dot = Vector2.Dot(heading, inward);
        float side = dot < 0 && MathF.Abs(cross) < 0.2f ? (cross >= 0 ? 1 : -1) : cross;
        float strength = TurnBackRate * MathF.Min(1f, past / Margin);
        var w = b.AngularVelocity;
        w.Y += side * strength * dt;
        b.AngularVelocity = w;
    }

    void Axis(ref float p, ref float v, float min, float max, float dt, ref bool changed)
    {
        float past, outward;
        if (p > max) { past = p - max; outward = 1; }
        else if (p < min) { past = min - p; outward = -1; }
        else return;
        changed = true;
        float vo = v * outward;
        // Push back in proportion to the distance past the edge, and take away some of the speed outward.
        vo -= Push * past * dt;
        // Damped both ways, so a boat is eased back rather than flung.
        vo -= vo * MathF.Min(1f, OutwardDamping * dt);
        if (past >= Margin)
        {
            p = outward > 0 ? max + Margin : min - Margin;
            if (vo > 0) vo = 0;
        }
        v = vo * outward;
    }
}
