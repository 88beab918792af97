using Dalga.Engine.Core;

namespace Dalga.Engine.Physics;

/// <summary>
/// Rigid bodies, colliders and their reports, stepped in fixed steps. Each step integrates the bodies,
/// sweeps them against the land in short sub-steps so that nothing passes through a shore, separates
/// bodies that meet, and then has its <see cref="ContactReporter"/> report the contacts that began (and
/// trigger contacts that ended).
/// Everything runs in registration order on preallocated buffers, so the same inputs give the same world.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    readonly GameEngine _engine;
    readonly List<Collider> _colliders = new();
    readonly List<Rigidbody> _bodies = new();
    readonly List<Collider> _bodyColliders = new();
    readonly StaticGrid _grid = new(32f);
    /// <summary>
    /// Maps a grid slot back to its collider; freed slots hold null until they are reused.
    /// </summary>
    Collider?[] _statics = new Collider?[64];
    /// <summary>
    /// One past the highest slot handed out since the last unload, and the upper bound of the scan
    /// in SyncStatics.
    /// </summary>
    int _staticHigh;
    readonly Stack<int> _freeSlots = new();
    /// <summary>
    /// Grows with each registration and is not reset on unload, so an old id cannot match a newer
    /// collider.
    /// </summary>
    int _nextId = 1;
    bool _topologyDirty;

    readonly ContactReporter _contacts;
    int[] _candidates = new int[256];
    int _candidateCount;

    internal PhysicsWorld(GameEngine engine)
    {
        _engine = engine;
        _contacts = new ContactReporter(this, engine);
    }

    public GameEngine Engine => _engine;

    /// <summary>Solids closer than this count as touching, so a boat pressed against a shore stays in one contact.</summary>
    public float ContactOffset { get; set; } = 0.05f;

    /// <summary>
    /// The largest distance from the origin at which anything may be placed or sized: a thousand kilometres,
    /// far beyond any sea the game draws, and well inside the range where a float still has centimetres.
    /// Scene files and scripts refuse values past it.
    /// </summary>
    public const float WorldLimit = 1_000_000f;

    /// <summary>The longest move of a body between two contact checks.</summary>
    public float MaxSubstepDistance { get; set; } = 0.4f;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Bounce of bodies off each other (land never bounces).</summary>
    public float BodyRestitution { get; set; } = 0.3f;

    /// <summary>Share of the along-shore speed lost each time a body scrapes land.</summary>
    public float ShoreFriction { get; set; } = 0.02f;

    /// <summary>Static colliders at most this wide (buoys, posts, rocks) bounce a hull off instead of stopping it.</summary>
    public float SmallObstacleSize { get; set; } = 6f;

    /// <summary>Share of the speed into a small obstacle that comes back out of it.</summary>
    public float ObstacleRestitution { get; set; } = 0.35f;

    /// <summary>Sideways speed, as a share of the speed into a small obstacle, that a square hit is given so the hull glances past.</summary>
    public float ObstacleGlance { get; set; } = 0.5f;

    /// <summary>How much of a knock's turning impulse reaches the hull (the water damps the rest), and its cap in rad/s.</summary>
    public float ObstacleSpin { get; set; } = 0.3f;
    /// <summary>
    /// Limits what a single knock adds; the total turning speed is limited by the body's own
    /// MaxAngularVelocity in the next Integrate.
    /// </summary>
    public float MaxObstacleSpin { get; set; } = 1.2f;

    public int StepCount { get; private set; }

    /// <summary>Every registered collider, in registration order.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    // ---------------------------------------------------------------- registration

    internal void Add(Collider c)
    {
        // Registering twice is a no-op, so the collider keeps its id and its running contacts.
        if (c._world == this) return;
        c._world = this;
        c._id = _nextId++;
        c._body = null;
        c._staticSlot = -1;
        _colliders.Add(c);
        // The body search waits for RefreshTopology, so a collider may register before its rigid
        // body, and a burst of additions costs one rebuild.
        _topologyDirty = true;
    }

    internal void Remove(Collider c)
    {
        if (c._world != this) return;
        // The slot has to be released here: RefreshTopology walks only registered colliders and
        // would not reach this one again.
        if (c._staticSlot >= 0) FreeStatic(c);
        c._body?._colliders.Remove(c);
        c._world = null;
        c._body = null;
        _colliders.Remove(c);
        _topologyDirty = true;
    }

    internal void Add(Rigidbody b)
    {
        if (b._world == this) return;
        b._world = this;
        _bodies.Add(b);
        _topologyDirty = true;
    }

    internal void Remove(Rigidbody b)
    {
        if (b._world != this) return;
        b._world = null;
        // The colliders stay registered. The next RefreshTopology gives them to a body further up
        // or turns them into statics.
        b._colliders.Clear();
        _bodies.Remove(b);
        _topologyDirty = true;
    }

    /// <summary>
    /// Needs a valid slot. The grid entry and the array entry go before the slot number is wiped,
    /// since both are found by it.
    /// </summary>
    void FreeStatic(Collider c)
    {
        _grid.Remove(c._staticSlot);
        _statics[c._staticSlot] = null;
        _freeSlots.Push(c._staticSlot);
        c._staticSlot = -1;
    }

    /// <summary>
    /// Rebuilds body membership from scratch but leaves existing static slots alone, so statics
    /// that did not change are not entered in the grid again.
    /// </summary>
    void RefreshTopology()
    {
        _topologyDirty = false;
        foreach (var b in _bodies) b._colliders.Clear();
        _bodyColliders.Clear();
        foreach (var c in _colliders)
        {
            Rigidbody? body = null;
            // Walks from the collider's object up through its parents and stops at the first body
            // registered in this world. An unregistered body is passed over, and the walk goes on
            // above it.
            for (var t = c.Transform; t is not null && body is null; t = t.Parent)
            {
                var rb = t.GameObject.GetComponent<Rigidbody>();
                if (rb is not null && rb._world == this) body = rb;
            }
            c._body = body;
            if (body is not null)
            {
                // A static that has gained a body must leave the grid, or the body would collide
                // with its own shape.
                if (c._staticSlot >= 0) FreeStatic(c);
                body._colliders.Add(c);
                _bodyColliders.Add(c);
            }
            else if (c._staticSlot < 0)
            {
                // Freed slots are reused before the high mark grows. The mark rises by one at a
                // time, so doubling the array once is enough.
                int slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _staticHigh++;
                if (slot >= _statics.Length) Array.Resize(ref _statics, _statics.Length * 2);
                _statics[slot] = c;
                c._staticSlot = slot;
                _grid.Set(slot, c.Shape());
            }
        }
    }

    public void OnSceneUnloaded(Scene scene)
    {
        // Objects leave one by one as the scene ends; anything left over belongs to no scene now.
        foreach (var c in _colliders.ToArray()) Remove(c);
        foreach (var b in _bodies.ToArray()) Remove(b);
        _grid.Clear();
        Array.Clear(_statics);
        _staticHigh = 0;
        _freeSlots.Clear();
        _contacts.Clear();
    }

    // ---------------------------------------------------------------- queries

    /// <summary>True when a solid static collider (land) touches the upright cylinder at <paramref name="position"/>.</summary>
    public bool CheckCylinder(Vector3 position, float radius, float halfHeight = 1f, bool includeTriggers = false)
    {
        // Queries can come between steps, after objects were added or moved, so both the topology
        // and the grid are brought up to date first.
        if (_topologyDirty) RefreshTopology();
        SyncStatics();
        _candidateCount = 0;
        // The grid only narrows the search to the square around the circle; OverlapsCylinder makes
        // the real decision, including height.
        _grid.Query(position.X - radius, position.Z - radius, position.X + radius, position.Z + radius, ref _candidates, ref _candidateCount);
        for (int i = 0; i < _candidateCount; i++)
        {
            var c = _statics[_candidates[i]];
            if (c is null || (c.IsTrigger && !includeTriggers)) continue;
            if (c.OverlapsCylinder(position, radius, halfHeight)) return true;
        }
        return false;
    }

    /// <summary>Adds the static colliders that touch the upright cylinder to <paramref name="results"/>; returns how many.</summary>
    public int OverlapCylinder(Vector3 position, float radius, List<Collider> results, float halfHeight = 1f, bool includeTriggers = true)
    {
        // Works like CheckCylinder but gathers every hit. It appends without clearing the list,
        // and it includes triggers by default where CheckCylinder leaves them out.
        if (_topologyDirty) RefreshTopology();
        SyncStatics();
        _candidateCount = 0;
        _grid.Query(position.X - radius, position.Z - radius, position.X + radius, position.Z + radius, ref _candidates, ref _candidateCount);
        int n = 0;
        for (int i = 0; i < _candidateCount; i++)
        {
            var c = _statics[_candidates[i]];
            if (c is null || (c.IsTrigger && !includeTriggers)) continue;
            if (c.OverlapsCylinder(position, radius, halfHeight)) { results.Add(c); n++; }
        }
        return n;
    }

    // ---------------------------------------------------------------- the step

    public void FixedStep(float dt)
    {
        if (!(dt > 0)) return;
        StepCount++;
        if (_topologyDirty) RefreshTopology();
        SyncStatics();
        for (int i = 0; i < _bodies.Count; i++) Integrate(_bodies[i], dt);
        SeparateBodies();
        _contacts.Detect(_bodyColliders, _grid, _statics);
        _contacts.Report();
    }

    /// <summary>
    /// Enters a static in the grid again when its transform or shape settings have changed. Shape()
    /// also refreshes the cached footprint, so an unmoved static costs only a comparison next time.
    /// </summary>
    void SyncStatics()
    {
        for (int i = 0; i < _staticHigh; i++)
        {
            var c = _statics[i];
            if (c is not null && c.ShapeStale) _grid.Set(i, c.Shape());
        }
    }

    /// <summary>
    /// Updates velocity first and moves with the new value, then sweeps the move against statics
    /// and kinematic bodies. Contacts with other dynamic bodies are left to SeparateBodies.
    /// </summary>
    void Integrate(Rigidbody body, float dt)
    {
        var t = body.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        // The pose before the step is recorded for kinematic bodies too, so this comes ahead of
        // their early return.
        body.PreviousPosition = pos;
        body.PreviousRotation = rot;
        if (body.IsKinematic)
        {
            // A kinematic body discards its forces; otherwise they would pile up and act at once
            // when it became dynamic.
            body._force = body._accel = body._torque = body._angAccel = Vector3.Zero;
            return;
        }

        var cons = body.Constraints;
        var v = body.Velocity + (body._force / body.Mass + body._accel) * dt;
        if (body.UseGravity) v += Gravity * dt;
        // Dividing by 1 + drag * dt slows the body without ever reversing it, however large the
        // drag. Drag 0.5 at dt 0.02 keeps 1 / 1.01, about 99 percent. Negative drag counts as
        // zero.
        v *= 1f / (1f + MathF.Max(0, body.Drag) * dt);
        var w = body.AngularVelocity + (Rigidbody.Divide(body._torque, body.InertiaTensor) + body._angAccel) * dt;
        w *= 1f / (1f + MathF.Max(0, body.AngularDrag) * dt);
        // The accumulators are spent, so a force acts for one step unless it is applied again.
        body._force = body._accel = body._torque = body._angAccel = Vector3.Zero;
        // Freezing comes after forces, gravity and drag, so nothing added above survives on a
        // locked axis.
        if ((cons & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((cons & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((cons & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        if ((cons & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((cons & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((cons & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        float wl = w.Length();
        // Scaling the whole vector keeps the turning axis and shortens only the speed.
        if (wl > body.MaxAngularVelocity) { w *= body.MaxAngularVelocity / wl; wl = body.MaxAngularVelocity; }
        // A NaN or infinite speed is dropped before it can reach the transform, from where it
        // would spread to footprints and the grid.
        if (!Rigidbody.IsFinite(v)) v = Vector3.Zero;
        if (!Rigidbody.IsFinite(w)) { w = Vector3.Zero; wl = 0; }

        if (wl > 0)
        {
            // The division needs wl above zero. With the turn on the left it acts about world
            // axes, and normalizing stops rounding drift from building up. Rotation is written
            // before the sweep so the footprints below already have the new heading.
            var turn = Quaternion.CreateFromAxisAngle(w / wl, wl * dt);
            t.Rotation = Quaternion.Normalize(turn * rot);
        }

        var move = v * dt;
        // With no solid collider there is nothing to stop the body, so it takes the full move in
        // one go.
        if (body._colliders.Count == 0 || !HasSolid(body))
        {
            if (move != Vector3.Zero) t.Position = pos + move;
            body.Velocity = v;
            body.AngularVelocity = w;
            return;
        }

        // Candidate land along the whole move, then short sub-steps against it.
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        // Builds one box around the solid footprints at both ends of the move, so a single grid
        // query serves all sub-steps.
        foreach (var c in body._colliders)
        {
            if (c.IsTrigger) continue;
            ref readonly var fp = ref c.Shape();
            minX = MathF.Min(minX, fp.MinX + MathF.Min(0, move.X));
            maxX = MathF.Max(maxX, fp.MaxX + MathF.Max(0, move.X));
            minZ = MathF.Min(minZ, fp.MinZ + MathF.Min(0, move.Z));
            maxZ = MathF.Max(maxZ, fp.MaxZ + MathF.Max(0, move.Z));
        }
        _candidateCount = 0;
        _grid.Query(minX - ContactOffset, minZ - ContactOffset, maxX + ContactOffset, maxZ + ContactOffset, ref _candidates, ref _candidateCount);

        float planar = MathF.Sqrt(move.X * move.X + move.Z * move.Z);
        // A planar move of 1.5 with the default 0.4 gives 3.75, rounded up to 4 sub-steps. The cap
        // of 32 bounds the cost; with the default, moves beyond 12.8 take longer sub-steps.
        int sub = Math.Clamp((int)MathF.Ceiling(planar / MathF.Max(0.01f, MaxSubstepDistance)), 1, 32);
        float subDt = dt / sub;
        // Total displacement from pos. The transform is not written until the loop ends, so
        // c.Shape() keeps giving the footprint at pos and the offset is applied to a copy.
        var offset = Vector3.Zero;
        for (int s = 0; s < sub; s++)
        {
            // Reads v afresh, so a slide or bounce in one sub-step steers the next.
            offset += v * subDt;
            foreach (var c in body._colliders)
            {
                if (c.IsTrigger) continue;
                var moved = c.Shape();
                moved.Translate(offset);
                for (int i = 0; i < _candidateCount; i++)
                {
                    var other = _statics[_candidates[i]];
                    if (other is null || other.IsTrigger) continue;
                    PushOut(ref moved, in other.Shape(), ref offset, ref v, ref w, pos, cons);
                }
                foreach (var kb in _bodies)
                {
                    // Kinematic bodies are treated like land here: they push this body and are not
                    // pushed back.
                    if (!kb.IsKinematic || kb == body) continue;
                    foreach (var kc in kb._colliders)
                        if (!kc.IsTrigger) PushOut(ref moved, in kc.Shape(), ref offset, ref v, ref w, pos, cons);
                }
            }
        }
        if (offset != Vector3.Zero) t.Position = pos + offset;
        body.Velocity = v;
        body.AngularVelocity = w;
    }

    static bool HasSolid(Rigidbody b)
    {
        foreach (var c in b._colliders) if (!c.IsTrigger) return true;
        return false;
    }

    /// <summary>
    /// Moves the footprint out of one obstacle and corrects the velocity. The normal points from
    /// the obstacle to the body, and its Y component is world z. Offset and footprint are changed
    /// together, so the next obstacle is tested against the corrected place.
    /// </summary>
    void PushOut(ref Footprint moved, in Footprint land, ref Vector3 offset, ref Vector3 v, ref Vector3 w, Vector3 start, RigidbodyConstraints cons)
    {
        if (!Footprint.Contact(in moved, in land, 0, out var n, out float depth, out var point) || depth <= 0) return;
        var push = new Vector3(n.X * depth, 0, n.Y * depth);
        if ((cons & RigidbodyConstraints.FreezePositionX) != 0) push.X = 0;
        if ((cons & RigidbodyConstraints.FreezePositionZ) != 0) push.Z = 0;
        offset += push;
        moved.Translate(push);
        var n3 = new Vector3(n.X, 0, n.Y);
        // Negative while the body is still heading into the obstacle.
        float vn = Vector3.Dot(v, n3);
        // A body already moving away is never held by the contact.
        if (vn >= 0) return;

        // Measures the longer side of the obstacle's axis-aligned box, so a long thin quay counts
        // as land.
        bool small = MathF.Max(land.MaxX - land.MinX, land.MaxZ - land.MinZ) <= SmallObstacleSize;
        var before = v;
        if (!small)
        {
            // Coasts and quays: the hull slides along them.
            v -= n3 * vn;
            // Only the speed along the shore is left. With v (3, 0, -4) and normal (0, 0, 1), vn
            // is -4 and v becomes (3, 0, 0); friction then leaves 2.94. The loss applies per
            // contact and sub-step.
            var along = new Vector3(v.X, 0, v.Z);
            v -= along * ShoreFriction;
        }
        else
        {
            // Buoys, posts, rocks: the hull bounces off and glances past. A square hit has no side to glance to,
            // so it is sent round the side the hull's centre already lies on (starboard when dead centre).
            v -= n3 * ((1 + ObstacleRestitution) * vn);
            var tangent = new Vector3(-n3.Z, 0, n3.X);
            float vt = Vector3.Dot(v, tangent);
            // An approach at 4 asks for a sideways speed of 2 by default. A hull already glancing
            // faster than that keeps its speed.
            float want = ObstacleGlance * -vn;
            if (MathF.Abs(vt) < want)
            {
                var centre = start + offset;
                float side = (centre.X - (land.MinX + land.MaxX) * 0.5f) * tangent.X + (centre.Z - (land.MinZ + land.MaxZ) * 0.5f) * tangent.Z;
                // Picks the side from the hull's offset, then from its sideways drift if it is
                // nearly centred, then a fixed direction, so the result is repeatable.
                float sign = MathF.Abs(side) > 1e-3f ? MathF.Sign(side) : vt != 0 ? MathF.Sign(vt) : -1f;
                v += tangent * (sign * want - vt);
            }
        }

        // The knock turns the hull about its centre (an even slab of the body's own footprint): a bow pressed
        // against a coast swings round until the hull lies along it.
        if ((cons & RigidbodyConstraints.FreezeRotationY) == 0)
        {
            // The spin comes from the speed change just made, so harder knocks turn the hull more;
            // mass is not needed because dv already is impulse per mass.
            var dv = v - before;
            var c = start + offset;
            float rx = point.X - c.X, rz = point.Y - c.Z;
            float lx = moved.MaxX - moved.MinX, lz = moved.MaxZ - moved.MinZ;
            // A footprint box of 4 by 12 gives (16 + 144) / 12, about 13.3. The floor of 1 keeps
            // very small bodies from spinning wildly.
            float gyration = MathF.Max(1f, (lx * lx + lz * lz) / 12f);
            float spin = ObstacleSpin * (rz * dv.X - rx * dv.Z) / gyration;
            w.Y += Math.Clamp(spin, -MaxObstacleSpin, MaxObstacleSpin);
        }
    }

    /// <summary>
    /// Visits each pair of bodies once and resolves their overlaps at once, so later pairs see the
    /// moved transforms and changed velocities.
    /// </summary>
    void SeparateBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var a = _bodies[i];
            for (int j = i + 1; j < _bodies.Count; j++)
            {
                var b = _bodies[j];
                // Inverse masses serve as weights; a kinematic body weighs in as zero, so it takes
                // no push and no impulse.
                float wa = a.IsKinematic ? 0 : 1f / a.Mass, wb = b.IsKinematic ? 0 : 1f / b.Mass;
                if (wa + wb == 0) continue;
                foreach (var ca in a._colliders)
                {
                    if (ca.IsTrigger) continue;
                    foreach (var cb in b._colliders)
                    {
                        if (cb.IsTrigger) continue;
                        if (!Footprint.Contact(in ca.Shape(), in cb.Shape(), 0, out var n, out float depth, out _) || depth <= 0) continue;
                        var n3 = new Vector3(n.X, 0, n.Y);
                        float share = 1f / (wa + wb);
                        // The lighter body moves more. Masses 1 and 3 overlapping by 0.4 give
                        // weights 1 and 1/3, so a moves 0.3 and b 0.1.
                        Nudge(a, n3 * (depth * wa * share));
                        Nudge(b, -n3 * (depth * wb * share));
                        float vn = Vector3.Dot(a.Velocity - b.Velocity, n3);
                        if (vn < 0)
                        {
                            // For two bodies of mass 1 closing at 2, jn is 1.3 * 2 * 0.5 = 1.3,
                            // and they part at 0.6, which is 0.3 of the closing speed.
                            float jn = -(1 + BodyRestitution) * vn * share;
                            if (wa > 0) a.Velocity += n3 * (jn * wa);
                            if (wb > 0) b.Velocity -= n3 * (jn * wb);
                        }
                    }
                }
            }
        }
    }

    static void Nudge(Rigidbody b, Vector3 d)
    {
        if (d == Vector3.Zero || b.IsKinematic) return;
        var cons = b.Constraints;
        if ((cons & RigidbodyConstraints.FreezePositionX) != 0) d.X = 0;
        if ((cons & RigidbodyConstraints.FreezePositionY) != 0) d.Y = 0;
        if ((cons & RigidbodyConstraints.FreezePositionZ) != 0) d.Z = 0;
        b.Transform.Position += d;
    }
}
