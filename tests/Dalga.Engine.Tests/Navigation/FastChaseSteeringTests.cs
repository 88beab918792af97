using Dalga.Engine.Core;
using Dalga.Engine.Navigation;
using Dalga.Engine.Physics;
using Dalga.Engine.Tests.Core;

namespace Dalga.Engine.Tests.Navigation;

/// <summary>
/// A chaser at the mission's top chase speed (24 units a second, a patrol boat's slow turn) after a quarry that
/// sails a bend round an island at 20: it must handle like a boat being driven all the way, with no sideways
/// slide, no shortcut over land and no helm that twitches from side to side.
/// </summary>
public class FastChaseSteeringTests
{
    /// <summary>Sails a wide circle at a steady speed, as a boat holding its helm over does.</summary>
    sealed class Circler : ScriptedBehaviour
    {
        public Vector3 Centre = Vector3.Zero;
        public float Radius = 90, Speed = 20, Angle;

        public override void FixedUpdate()
        {
            Angle += Speed / Radius * Time.DeltaTime;
            Transform.Position = Centre + new Vector3(MathF.Cos(Angle), 0, MathF.Sin(Angle)) * Radius;
        }
    }

    /// <summary>Renews the destination every frame, as the mission's chaser does.</summary>
    sealed class Chase : ScriptedBehaviour
    {
        [SceneRef] public Transform? Target;
        public override void Update() => GetComponent<NavigationAgent>()!.Destination = Target!.Position;
    }

    sealed class Track : ScriptedBehaviour
    {
        public readonly List<(Vector3 Pos, float Yaw, Vector3 Velocity)> Steps = new();
        public override void FixedUpdate()
        {
            var f = Transform.Forward;
            Steps.Add((Transform.Position, MathF.Atan2(f.X, f.Z) * FloatMath.Rad2Deg, GetComponent<NavigationAgent>()!.Velocity));
        }
    }

    // The destination is renewed once a frame; at 30 frames a second a frame holds one or two fixed steps.
    [Theory]
    [InlineData(24f, 75f, 60)]
    [InlineData(24f, 120f, 60)]
    [InlineData(18f, 75f, 60)]
    [InlineData(24f, 75f, 30)]
    [InlineData(24f, 75f, 144)]
    public void A_fast_chaser_leads_its_quarry_round_an_island_without_sliding_jitter_or_land(float speed, float turnRate, int framesPerSecond)
    {
        NavigationAgent? agent = null;
        Circler? quarry = null;
        Track? track = null;
        const float IslandRadius = 40f;
        using var engine = EngineFixture.Start("Sea", s =>
        {
            var island = s.CreateObject("Island");
            island.AddComponent<SphereCollider>().Radius = IslandRadius;
            var q = s.CreateObject("Quarry");
            quarry = q.AddComponent<Circler>();
            quarry.Angle = MathF.PI * 0.5f;
            q.Transform.Position = new Vector3(0, 0, 90);
            var go = s.CreateObject("Chaser");
            go.Transform.Position = new Vector3(0, 0, -150);
            agent = go.AddComponent<NavigationAgent>();
            agent.Speed = speed;
            agent.Acceleration = 9;
            agent.AngularSpeed = turnRate;
            agent.Radius = 4.5f;
            go.AddComponent<Chase>().Target = q.Transform;
            track = go.AddComponent<Track>();
        });

        int caughtAt = -1;
        for (int frame = 0; frame < framesPerSecond * 60 && caughtAt < 0; frame++)
        {
            engine.RunFrame(1f / framesPerSecond);
            if (Vector3.Distance(agent!.Transform.Position, quarry!.Transform.Position) < 5f) caughtAt = frame;
        }
        if (speed > 20f) Assert.True(caughtAt > 0, $"never caught; chaser at {agent!.Transform.Position}, quarry at {quarry!.Transform.Position}");

        int wobbles = 0;
        float dt = engine.Time.FixedDeltaTime;
        for (int i = 2; i < track!.Steps.Count; i++)
        {
            var (pos, yaw, v) = track.Steps[i];
            Assert.True(new Vector2(pos.X, pos.Z).Length() > IslandRadius + 1f, $"step {i} on the island at {pos}");
            if (v.Length() > 1e-3f)
            {
                var heading = new Vector3(MathF.Sin(yaw * FloatMath.Deg2Rad), 0, MathF.Cos(yaw * FloatMath.Deg2Rad));
                Assert.True(Vector3.Dot(Vector3.Normalize(v), heading) > 0.9999f, $"step {i} slid sideways: {v}, heading {yaw:0.0}");
            }
            float d1 = FloatMath.DeltaAngle(track.Steps[i - 1].Yaw, yaw), d0 = FloatMath.DeltaAngle(track.Steps[i - 2].Yaw, track.Steps[i - 1].Yaw);
            // A helm put over one way and straight back the next step, at more than a few degrees a second.
            if (d0 * d1 < 0 && MathF.Abs(d0) > 3f * dt && MathF.Abs(d1) > 3f * dt) wobbles++;
        }
        // Settling onto a new heading after a turn may check the helm back once; a twitching helm does it all the time.
        Assert.True(wobbles <= track.Steps.Count / 100, $"{wobbles} helm reversals in {track.Steps.Count} steps");
        // The island stood between them: the chaser went round it rather than waiting for the quarry to come by.
        Assert.Contains(track.Steps, st => st.Pos.X < -IslandRadius);
    }
}
