/*
 * Runs whole scenes through the engine's frame loop to check how navigation agents steer, stop and
 * share path searches. The scripted helpers play the parts: Patrol moves a target in the fixed
 * step, Chase copies that target's position into the agent's destination once per frame, and Track
 * records the agent's pose and velocity for checking afterwards. Objects are created in the
 * callback given to TestEngine.Start and kept in captured variables, which the test reads once
 * Start has returned. Distances to land are measured from the agent's centre, so the limits allow
 * for its radius of 2.
 */
using Dalga.Engine.Core;
using Dalga.Engine.Navigation;
using Dalga.Engine.Physics;
using Dalga.Engine.Tests.Core;

namespace Dalga.Engine.Tests.Navigation;

public class NavigationAgentTests
{
    /// <summary>Sails back and forth along a line in the fixed step, like a boat on patrol.</summary>
    sealed class Patrol : ScriptedBehaviour
    {
        public Vector3 From, To;
        public float Speed = 4;
        /// <summary>
        /// Progress counted in legs of the line, not in seconds: 0 to 1 is the way out, 1 to 2 the
        /// way back.
        /// </summary>
        float _t;
        public Vector3 Velocity;

        public override void FixedUpdate()
        {
            float len = Vector3.Distance(From, To);
            // Dividing by the length keeps the speed in units per second whatever the line. From
            // and To must differ, or this divides by zero.
            _t += Time.DeltaTime * Speed / len;
            float phase = _t % 2f;
            // Folds the phase into a triangle wave, so the boat turns round at the ends without a
            // jump: a phase of 1.25 gives k = 0.75, a quarter of the way back.
            float k = phase < 1 ? phase : 2 - phase;
            var before = Transform.Position;
            Transform.Position = Vector3.Lerp(From, To, k);
            // Measured from the actual displacement, so the first step also contains any jump from
            // where the object was created to the start of the line.
            Velocity = (Transform.Position - before) / Time.DeltaTime;
        }
    }

    /// <summary>Renews the agent's destination every frame, as the mission's chaser does.</summary>
    sealed class Chase : ScriptedBehaviour
    {
        [SceneRef] public Transform? Target;
        /// <summary>
        /// Target has to be set before the first frame. Writing the destination this often is the
        /// load under which the agent must not search anew each time.
        /// </summary>
        public override void Update() => GetComponent<NavigationAgent>()!.Destination = Target!.Position;
    }

    /// <summary>Writes down where the agent is at every fixed step.</summary>
    sealed class Track : ScriptedBehaviour
    {
        /// <summary>
        /// One entry per fixed step, so limits that hold per step, such as the turn rate, can be
        /// checked between neighbours.
        /// </summary>
        public readonly List<(Vector3 Pos, Vector3 Forward, Vector3 Velocity)> Steps = new();
        public override void FixedUpdate()
        {
            var a = GetComponent<NavigationAgent>()!;
            Steps.Add((Transform.Position, Transform.Forward, a.Velocity));
        }
    }

    static GameObject Island(Scene s, Vector3 at, float radius)
    {
        var go = s.CreateObject("Island");
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go;
    }

    /// <summary>
    /// Shared hull for these tests. The turn rate is in degrees per second, and the limits asserted
    /// below rely on the radius of 2.
    /// </summary>
    static NavigationAgent Agent(Scene s, string name, Vector3 at, float speed)
    {
        var go = s.CreateObject(name);
        go.Transform.Position = at;
        var a = go.AddComponent<NavigationAgent>();
        a.Speed = speed;
        a.Acceleration = 10;
        a.AngularSpeed = 120;
        a.Radius = 2;
        return a;
    }

    [Fact]
    public void A_chaser_catches_a_moving_target_round_an_island_and_never_touches_land()
    {
        NavigationAgent? agent = null;
        Patrol? quarry = null;
        Track? track = null;
        using var engine = TestEngine.Start("Sea", s =>
        {
            // The island lies between the chaser at x = -70 and the patrol line at x = 60, so the
            // direct way to the middle of that line is blocked.
            Island(s, Vector3.Zero, 30);
            var q = s.CreateObject("Quarry");
            q.Transform.Position = new Vector3(60, 0, -40);
            quarry = q.AddComponent<Patrol>();
            quarry.From = new Vector3(60, 0, -40);
            quarry.To = new Vector3(60, 0, 40);
            agent = Agent(s, "Chaser", new Vector3(-70, 0, 0), 12);
            agent.GameObject.AddComponent<Chase>().Target = q.Transform;
            track = agent.GameObject.AddComponent<Track>();
        });

        int caughtAt = -1;
        for (int frame = 0; frame < 60 * 25 && caughtAt < 0; frame++)
        {
            engine.RunFrame(TestEngine.Frame);
            if (Vector3.Distance(agent!.Transform.Position, quarry!.Transform.Position) < 4f) caughtAt = frame;
        }
        // A value of -1 means never caught. Zero is refused as well, since a catch in the first
        // frame would mean that the scene was set up wrongly.
        Assert.True(caughtAt > 0, $"not caught; chaser at {agent!.Transform.Position}, quarry at {quarry!.Transform.Position}");

        foreach (var (pos, _, _) in track!.Steps)
        {
            // A hull of radius 2 just touching the shore would have its centre 32 from the middle.
            // The limit of 31 leaves one unit of tolerance, but still fails if the centre cuts in
            // close.
            float fromCentre = new Vector2(pos.X, pos.Z).Length();
            Assert.True(fromCentre > 30f + 1f, $"the hull touched the island at {pos}");
        }
        // It went round: somewhere on the way it was well north or south of the island's centre line.
        Assert.Contains(track.Steps, s => MathF.Abs(s.Pos.Z) > 30f);
    }

    [Fact]
    public void It_turns_at_its_turn_rate_moves_only_along_its_heading_and_stops_at_the_destination()
    {
        NavigationAgent? agent = null;
        Track? track = null;
        using var engine = TestEngine.Start("Sea", s =>
        {
            agent = Agent(s, "Boat", Vector3.Zero, 8);
            agent.StoppingDistance = 1;
            track = agent.GameObject.AddComponent<Track>();
        });
        agent!.SetDestination(new Vector3(0, 0, -30)); // straight behind
        engine.Run(60 * 15);

        // The most one fixed step may turn, in degrees, plus a little for rounding. With a step of
        // 0.02 s that is 120 * 0.02 = 2.4.
        float maxTurn = agent.AngularSpeed * engine.Time.FixedDeltaTime + 1e-3f;
        for (int i = 1; i < track!.Steps.Count; i++)
        {
            var (_, f0, _) = track.Steps[i - 1];
            var (_, f1, v) = track.Steps[i];
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN and the check would fail for no reason, hence the clamp.
            float turned = MathF.Acos(Math.Clamp(Vector3.Dot(f0, f1), -1f, 1f)) * FloatMath.Rad2Deg;
            Assert.True(turned <= maxTurn, $"step {i} turned {turned} degrees");
            // A velocity near zero has no usable direction, and normalising zero gives NaN, so
            // steps at rest are left out.
            if (v.Length() > 1e-3f)
                Assert.True(Vector3.Dot(Vector3.Normalize(v), f1) > 0.9999f, $"step {i} slid sideways: {v} heading {f1}");
        }
        // A boat turns in an arc, so it swung out to one side on the way.
        Assert.Contains(track.Steps, s => MathF.Abs(s.Pos.X) > 1f);

        var end = agent.Transform.Position;
        // The agent may halt anywhere within its stopping distance of 1, with 0.3 of slack. The
        // checks after it make sure that it is at rest there and not just passing through.
        Assert.InRange(Vector3.Distance(end, new Vector3(0, 0, -30)), 0f, agent.StoppingDistance + 0.3f);
        Assert.True(agent.Velocity.Length() < 0.01f);
        Assert.True(agent.RemainingDistance <= agent.StoppingDistance + 0.3f);
    }

    [Fact]
    public void Three_agents_retargeted_every_frame_search_rarely()
    {
        var agents = new List<NavigationAgent>();
        using var engine = TestEngine.Start("Sea", s =>
        {
            Island(s, Vector3.Zero, 30);
            var q = s.CreateObject("Quarry");
            var p = q.AddComponent<Patrol>();
            p.From = new Vector3(70, 0, -50);
            p.To = new Vector3(70, 0, 50);
            p.Speed = 6;
            for (int i = 0; i < 3; i++)
            {
                // The three start at z = -30, 0 and 30, behind the island as seen from the quarry,
                // so they really need routes and the low count is not owed to open water.
                var a = Agent(s, "Chaser" + i, new Vector3(-80, 0, -30 + 30 * i), 9);
                a.GameObject.AddComponent<Chase>().Target = q.Transform;
                agents.Add(a);
            }
        });
        var nav = NavigationSystem.For(engine);
        engine.Run(60 * 10);

        // 500 steps of 3 agents whose destination moved every frame.
        Assert.True(nav.SearchCount <= 3 * (10 / 0.25 + 1), $"{nav.SearchCount} searches");
        // The land does not move and the agents share one grid, so a second bake would be wasted
        // work.
        Assert.Equal(1, nav.BakeCount);
        // A low count proves nothing if the agents have given up, so they must still hold a path.
        foreach (var a in agents) Assert.True(a.HasPath);
    }

    [Fact]
    public void In_open_water_a_moving_destination_needs_no_search_and_a_kinematic_body_keeps_its_last_pose()
    {
        NavigationAgent? agent = null;
        Rigidbody? body = null;
        using var engine = TestEngine.Start("Sea", s =>
        {
            Island(s, new Vector3(0, 0, 400), 20); // land far away, so there is a grid
            var q = s.CreateObject("Quarry");
            var p = q.AddComponent<Patrol>();
            p.From = new Vector3(40, 0, -20);
            p.To = new Vector3(40, 0, 20);
            agent = Agent(s, "Chaser", Vector3.Zero, 10);
            agent.GameObject.AddComponent<Chase>().Target = q.Transform;
            body = agent.GameObject.AddComponent<Rigidbody>();
            body.IsKinematic = true;
        });
        engine.Run(120);
        var nav = NavigationSystem.For(engine);
        Assert.NotNull(nav.GetGrid());
        // The straight line to the quarry is clear of land, so the agent follows the moving
        // destination without the path finder, even though a grid exists.
        Assert.Equal(0, nav.SearchCount);

        var before = agent!.Transform.Position;
        // A frame as long as one fixed step advances the agent by a step, so the position read
        // just before must come back as the body's previous one. At full speed a 0.02 s step
        // covers 10 * 0.02 = 0.2, well over the 0.05 asked for below.
        engine.RunFrame(engine.Time.FixedDeltaTime);
        Assert.Equal(before, body!.PreviousPosition);
        Assert.Equal(agent.Velocity, body.Velocity);
        Assert.True(Vector3.Distance(before, agent.Transform.Position) > 0.05f);
    }

    [Fact]
    public void A_destination_inside_land_brings_the_agent_to_the_shore_and_no_further()
    {
        NavigationAgent? agent = null;
        Track? track = null;
        using var engine = TestEngine.Start("Sea", s =>
        {
            Island(s, Vector3.Zero, 25);
            agent = Agent(s, "Boat", new Vector3(0, 0, -80), 15);
            track = agent.GameObject.AddComponent<Track>();
        });
        agent!.Destination = Vector3.Zero;
        engine.Run(60 * 12);
        var end = agent.Transform.Position;
        float d = new Vector2(end.X, end.Z).Length();
        // Touching the shore puts the centre at 25 + 2 = 27. The lower bound gives one unit of
        // tolerance, and the upper one fails an agent that stops far out at sea.
        Assert.InRange(d, 25f + 1f, 25f + 8f);
        Assert.True(agent.Velocity.Length() < 0.05f);
        // The end position alone would miss an agent that ran ashore and backed off, so the whole
        // track is checked.
        Assert.All(track!.Steps, s => Assert.True(new Vector2(s.Pos.X, s.Pos.Z).Length() > 26f));
    }
}
