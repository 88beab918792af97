using Dalga.Engine.Core;

namespace Dalga.Engine.Physics;

/// <summary>
/// The physics step's contacts and what is told of them: which colliders touch after the step, which of those
/// contacts began since the step before (and which trigger contacts ended), and the calls of OnTriggerEnter,
/// OnTriggerExit and OnCollisionEnter on both objects of each. Everything runs on preallocated buffers in
/// registration order, so the same world gives the same reports in the same order.
/// </summary>
internal sealed class ContactReporter(PhysicsWorld world, GameEngine engine)
{
    struct Pair
    {
        public long Key;
        public Collider A, B;
        public int IdA, IdB;
        public bool Trigger, Enter;
        public Vector2 Normal, Point;
    }

    readonly PhysicsWorld _world = world;
    readonly GameEngine _engine = engine;
    Pair[] _prev = new Pair[64], _cur = new Pair[64], _events = new Pair[16];
    int _prevCount, _curCount, _eventCount;
    HashSet<long> _prevSet = new(), _curSet = new();
    int[] _candidates = new int[256];
    int _candidateCount;

    /// <summary>Forgets every contact (the scene ended), so that nothing of it is reported or kept.</summary>
    public void Clear()
    {
        Array.Clear(_prev, 0, _prevCount);
        Array.Clear(_cur, 0, _curCount);
        _prevCount = _curCount = 0;
        _prevSet.Clear();
        _curSet.Clear();
    }

    /// <summary>Finds this step's contacts: every body collider against the land near it and against the other bodies.</summary>
    public void Detect(List<Collider> bodyColliders, StaticGrid grid, Collider?[] statics)
    {
        _curCount = 0;
        _curSet.Clear();
        for (int i = 0; i < bodyColliders.Count; i++)
        {
            var a = bodyColliders[i];
            ref readonly var fa = ref a.Shape();
            _candidateCount = 0;
            float m = _world.ContactOffset;
            grid.Query(fa.MinX - m, fa.MinZ - m, fa.MaxX + m, fa.MaxZ + m, ref _candidates, ref _candidateCount);
            for (int k = 0; k < _candidateCount; k++)
            {
                var b = statics[_candidates[k]];
                if (b is not null) Test(a, b);
            }
            for (int j = i + 1; j < bodyColliders.Count; j++)
            {
                var b = bodyColliders[j];
                if (b._body != a._body) Test(a, b);
            }
        }
    }

    void Test(Collider a, Collider b)
    {
        bool trigger = a.IsTrigger || b.IsTrigger;
        if (!trigger && a._body!.IsKinematic && (b._body is null || b._body.IsKinematic)) return;
        float margin = trigger ? 0 : _world.ContactOffset;
        if (!Footprint.Contact(in a.Shape(), in b.Shape(), margin, out var n, out float depth, out var p)) return;
        if (depth < -margin) return;
        long key = a._id < b._id ? ((long)a._id << 32) | (uint)b._id : ((long)b._id << 32) | (uint)a._id;
        if (!_curSet.Add(key)) return;
        if (_curCount == _cur.Length) Array.Resize(ref _cur, _cur.Length * 2);
        _cur[_curCount++] = new Pair { Key = key, A = a, B = b, IdA = a._id, IdB = b._id, Trigger = trigger, Normal = n, Point = p };
    }

    /// <summary>Reports the contacts that began since the last step, and the trigger contacts that ended, to both objects.</summary>
    public void Report()
    {
        _eventCount = 0;
        for (int i = 0; i < _curCount; i++)
            if (!_prevSet.Contains(_cur[i].Key)) AddEvent(_cur[i], true);
        for (int i = 0; i < _prevCount; i++)
        {
            ref var p = ref _prev[i];
            if (p.Trigger && !_curSet.Contains(p.Key) && p.A._world == _world && p.A._id == p.IdA && p.B._world == _world && p.B._id == p.IdB)
                AddEvent(p, false);
        }
        // After the swap _cur is the old list, which may be the shorter of the two: clear what it held.
        int oldCount = _prevCount;
        (_prev, _cur) = (_cur, _prev);
        (_prevSet, _curSet) = (_curSet, _prevSet);
        _prevCount = _curCount;
        Array.Clear(_cur, 0, oldCount);
        _curCount = 0;

        for (int i = 0; i < _eventCount; i++)
        {
            var e = _events[i];
            _events[i] = default;
            if (e.Trigger)
            {
                var kind = e.Enter ? CallbackMask.OnTriggerEnter : CallbackMask.OnTriggerExit;
                SendTrigger(e.A, e.IdA, e.B, kind);
                SendTrigger(e.B, e.IdB, e.A, kind);
            }
            else
            {
                var n3 = new Vector3(e.Normal.X, 0, e.Normal.Y);
                var p3 = new Vector3(e.Point.X, e.A.Transform.Position.Y, e.Point.Y);
                var va = e.A._body?.Velocity ?? Vector3.Zero;
                var vb = e.B._body?.Velocity ?? Vector3.Zero;
                SendCollision(e.A, e.IdA, e.B, p3, n3, va - vb);
                SendCollision(e.B, e.IdB, e.A, p3, -n3, vb - va);
            }
        }
    }

    void AddEvent(in Pair p, bool enter)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount] = p;
        _events[_eventCount++].Enter = enter;
    }

    bool Live(Collider c, int id) => c._world == _world && c._id == id && c.IsActiveAndEnabled;

    void SendTrigger(Collider self, int id, Collider other, CallbackMask kind)
    {
        if (!Live(self, id)) return;
        var go = self.GameObject;
        SendTriggerTo(go, other, kind);
        var bodyGo = self._body?.GameObject;
        if (bodyGo is not null && bodyGo != go && self._world == _world) SendTriggerTo(bodyGo, other, kind);
    }

    void SendTriggerTo(GameObject go, Collider other, CallbackMask kind)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ScriptedBehaviour mb || (mb._callbacks & kind) == 0 || !mb._started || !mb.IsActiveAndEnabled) continue;
            try
            {
                if (kind == CallbackMask.OnTriggerEnter) mb.OnTriggerEnter(other);
                else mb.OnTriggerExit(other);
            }
            catch (Exception ex) when (ex is not ComponentException)
            {
                _engine.ReportException(ex, mb, kind.ToString());
            }
        }
    }

    void SendCollision(Collider self, int id, Collider other, Vector3 point, Vector3 normal, Vector3 relative)
    {
        if (!Live(self, id)) return;
        Collision? info = null;
        var go = self.GameObject;
        SendCollisionTo(go, other, point, normal, relative, ref info);
        var bodyGo = self._body?.GameObject;
        if (bodyGo is not null && bodyGo != go && self._world == _world) SendCollisionTo(bodyGo, other, point, normal, relative, ref info);
    }

    void SendCollisionTo(GameObject go, Collider other, Vector3 point, Vector3 normal, Vector3 relative, ref Collision? info)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ScriptedBehaviour mb || (mb._callbacks & CallbackMask.OnCollisionEnter) == 0 || !mb._started || !mb.IsActiveAndEnabled) continue;
            info ??= new Collision(other, point, normal, relative);
            try
            {
                mb.OnCollisionEnter(info);
            }
            catch (Exception ex) when (ex is not ComponentException)
            {
                _engine.ReportException(ex, mb, "OnCollisionEnter");
            }
        }
    }
}
