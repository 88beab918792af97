namespace Dalga.Desktop.Rendering;

/// <summary>
/// Foam trails behind moving boats. Each boat owns a fixed ring of stern positions; the strip drawn from
/// it widens and fades with age. Nothing here allocates once the pool exists.
/// </summary>
internal sealed class WakeTrails
{
    public const int MaxTrails = 24;
    public const int PointsPerTrail = 72;
    public const float Lifetime = 7f;
    public const float MinSpeed = 1f;
    const float Spacing = 1.1f;
    const float MaxGap = 0.35f;

    /// <summary>
    /// Vertices across the strip. Two would lay a flat sheet from edge to edge, and a crest rising between
    /// them would cut through it; five follow the swell across a wide wake.
    /// </summary>
    public const int Across = 5;

    /// <summary>Vertices one trail may use: a cross-section per stored point plus the live stern.</summary>
    public const int VerticesPerTrail = (PointsPerTrail + 1) * Across;

    sealed class Trail
    {
        public object? Owner;
        public readonly Vector3[] Pos = new Vector3[PointsPerTrail];
        public readonly Vector3[] Side = new Vector3[PointsPerTrail];
        public readonly float[] Time = new float[PointsPerTrail];
        public readonly float[] Strength = new float[PointsPerTrail];
        public int Head, Count;
        public float HalfWidth;
        public Vector3 LivePos, LiveSide;
        public float LiveStrength;
        public bool LiveValid;
        public long SeenFrame;
        public Vector3 LastPos;
        public float LastTime;
    }

    readonly Trail[] _trails = new Trail[MaxTrails];
    readonly Dictionary<object, Trail> _byOwner = new(MaxTrails, ReferenceEqualityComparer.Instance);

    public WakeTrails()
    {
        for (int i = 0; i < MaxTrails; i++) _trails[i] = new Trail();
    }

    public void Clear()
    {
        _byOwner.Clear();
        foreach (var t in _trails) { t.Owner = null; t.Count = 0; t.Head = 0; t.LiveValid = false; }
    }

    /// <summary>
    /// Reports where a boat's stern is now. Below <see cref="MinSpeed"/> or off the water it leaves no new
    /// foam, but its old trail keeps fading out.
    /// </summary>
    public void Track(object owner, Vector3 stern, Vector3 right, float speed, float halfWidth, bool onWater, float time, long frame)
    {
        if (!_byOwner.TryGetValue(owner, out var t))
        {
            if (speed < MinSpeed || !onWater) return;
            t = Acquire(time);
            if (t is null) return;
            t.Owner = owner;
            _byOwner[owner] = t;
        }
        t.SeenFrame = frame;
        t.HalfWidth = Math.Clamp(halfWidth, 0.3f, 4f);
        var side = new Vector3(right.X, 0, right.Z);
        float len = side.Length();
        side = len > 1e-4f ? side / len : Vector3.UnitX;
        bool active = speed >= MinSpeed && onWater;
        float strength = Math.Clamp((speed - MinSpeed) / 10f, 0f, 1f) * 0.85f + (active ? 0.15f : 0f);
        t.LiveValid = active;
        t.LivePos = stern;
        t.LiveSide = side;
        t.LiveStrength = active ? strength : 0f;
        if (!active) return;
        var flatDelta = new Vector2(stern.X - t.LastPos.X, stern.Z - t.LastPos.Z);
        if (t.Count == 0 || flatDelta.LengthSquared() >= Spacing * Spacing || time - t.LastTime >= MaxGap)
        {
            // A jump much longer than a frame's travel is a teleport: start a fresh trail there.
            if (t.Count > 0 && flatDelta.LengthSquared() > 30f * 30f) t.Count = 0;
            t.Head = (t.Head + 1) % PointsPerTrail;
            t.Pos[t.Head] = stern;
            t.Side[t.Head] = side;
            t.Time[t.Head] = time;
            t.Strength[t.Head] = strength;
            if (t.Count < PointsPerTrail) t.Count++;
            t.LastPos = stern;
            t.LastTime = time;
        }
    }

    Trail? Acquire(float time)
    {
        foreach (var t in _trails) if (t.Owner is null) return t;
        // All in use: take the one whose newest point is oldest.
        Trail? oldest = null;
        foreach (var t in _trails)
            if (oldest is null || t.LastTime < oldest.LastTime) oldest = t;
        if (oldest is not null && oldest.Owner is not null && time - oldest.LastTime > 0.5f)
        {
            _byOwner.Remove(oldest.Owner);
            oldest.Owner = null;
            oldest.Count = 0;
            return oldest;
        }
        return null;
    }

    /// <summary>Forgets trails whose owner is gone and whose foam has faded.</summary>
    public void EndFrame(float time, long frame)
    {
        foreach (var t in _trails)
        {
            if (t.Owner is null) continue;
            if (t.SeenFrame != frame) t.LiveValid = false;
            while (t.Count > 0 && time - t.Time[(t.Head - t.Count + 1 + PointsPerTrail) % PointsPerTrail] > Lifetime) t.Count--;
            if (t.Count == 0 && t.SeenFrame != frame)
            {
                _byOwner.Remove(t.Owner);
                t.Owner = null;
            }
        }
    }

    public int ActiveTrails
    {
        get { int n = 0; foreach (var t in _trails) if (t.Owner is not null && t.Count > 0) n++; return n; }
    }

    /// <summary>
    /// Writes the strips: positions (x, 0, z), texcoords (-1 to 1 across, age / 2 along), and alpha in
    /// the colour bytes. Trail i uses vertices from i * <see cref="VerticesPerTrail"/>; unused vertices
    /// collapse onto their trail's first one with zero alpha. Returns the number of trail slots to draw.
    /// </summary>
    public int Write(Span<float> positions, Span<float> texcoords, Span<byte> colors, float time)
    {
        int used = 0;
        for (int ti = 0; ti < MaxTrails; ti++)
        {
            var t = _trails[ti];
            int baseV = ti * VerticesPerTrail;
            int v = 0;
            if (t.Owner is not null && t.Count > 0)
            {
                used = ti + 1;
                if (t.LiveValid) Emit(t.LivePos, t.LiveSide, 0f, t.LiveStrength, ref v, positions, texcoords, colors);
                for (int k = 0; k < t.Count; k++)
                {
                    int idx = (t.Head - k + PointsPerTrail) % PointsPerTrail;
                    float age = MathF.Max(0, time - t.Time[idx]);
                    Emit(t.Pos[idx], t.Side[idx], age, t.Strength[idx], ref v, positions, texcoords, colors);
                }
            }
            // Collapse the rest of this trail's vertices.
            float cx = v > 0 ? positions[(baseV) * 3] : 0, cz = v > 0 ? positions[(baseV) * 3 + 2] : 0;
            for (; v < VerticesPerTrail; v++)
            {
                int o = baseV + v;
                positions[o * 3] = cx; positions[o * 3 + 1] = 0; positions[o * 3 + 2] = cz;
                texcoords[o * 2] = 0; texcoords[o * 2 + 1] = 0;
                colors[o * 4] = 255; colors[o * 4 + 1] = 255; colors[o * 4 + 2] = 255; colors[o * 4 + 3] = 0;
            }

            void Emit(Vector3 p, Vector3 side, float age, float strength, ref int vi, Span<float> positions, Span<float> texcoords, Span<byte> colors)
            {
                float life = Math.Clamp(1f - age / Lifetime, 0f, 1f);
                float alpha = strength * life * life * (age < 0.15f ? age / 0.15f * 0.6f + 0.4f : 1f);
                float half = t.HalfWidth * (0.55f + age * 1.1f);
                for (int c = 0; c < Across; c++)
                {
                    if (vi >= VerticesPerTrail) return;
                    int o = baseV + vi;
                    float u = -1f + 2f * c / (Across - 1);
                    var q = p + side * (half * u);
                    positions[o * 3] = q.X; positions[o * 3 + 1] = 0; positions[o * 3 + 2] = q.Z;
                    texcoords[o * 2] = u; texcoords[o * 2 + 1] = age * 0.5f;
                    colors[o * 4] = 255; colors[o * 4 + 1] = 255; colors[o * 4 + 2] = 255;
                    colors[o * 4 + 3] = (byte)Math.Clamp((int)(alpha * 255f), 0, 255);
                    vi++;
                }
            }
        }
        return used;
    }

    /// <summary>Quads between consecutive cross-sections of every trail.</summary>
    public static ushort[] BuildIndices()
    {
        var list = new List<ushort>();
        for (int ti = 0; ti < MaxTrails; ti++)
        {
            int b = ti * VerticesPerTrail;
            for (int k = 0; k < PointsPerTrail; k++)
                for (int c = 0; c < Across - 1; c++)
                {
                    int l0 = b + k * Across + c, r0 = l0 + 1, l1 = l0 + Across, r1 = l1 + 1;
                    list.Add((ushort)l0); list.Add((ushort)l1); list.Add((ushort)r0);
                    list.Add((ushort)r0); list.Add((ushort)l1); list.Add((ushort)r1);
                }
        }
        return list.ToArray();
    }

    public const int TrianglesPerTrail = PointsPerTrail * (Across - 1) * 2;
}
