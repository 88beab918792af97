namespace Dalga.Desktop.Rendering;

/// <summary>
/// Where the cheaper copies of scenery take over. The distances hold for 720 lines and a 55 degree view
/// and grow with the window's height and with a narrower view, so that what a copy leaves out stays the
/// same size on screen: meshes' own low-detail stand-ins from <see cref="MidDistance"/> (what they leave
/// out is about two pixels there), then copies snapped to ever coarser cells, 11 to 15 px wide where each
/// takes over (seen from above, coarser cells than that show as blotches on the islands).
/// </summary>
internal readonly struct DetailLevels
{
    public const float MidDistance = 30f;
    public const float FarDistance = 160f;
    public const float FarCell = 2.5f;
    public const float FartherDistance = 380f;
    public const float FartherCell = 8f;
    public const float FarthestDistance = 760f;
    public const float FarthestCell = 16f;

    const float ReferenceHeight = 720f;
    static readonly float _referenceTanHalfFov = MathF.Tan(27.5f * MathF.PI / 180f);

    public static readonly DetailLevels Reference = new(1f);

    readonly float _mid2, _far2, _farther2, _farthest2;

    DetailLevels(float scale)
    {
        Scale = scale;
        Mid = MidDistance * scale;
        Far = FarDistance * scale;
        Farther = FartherDistance * scale;
        Farthest = FarthestDistance * scale;
        _mid2 = Mid * Mid; _far2 = Far * Far; _farther2 = Farther * Farther; _farthest2 = Farthest * Farthest;
    }

    public float Scale { get; }
    public float Mid { get; }
    public float Far { get; }
    public float Farther { get; }
    public float Farthest { get; }

    /// <summary>The levels for a view <paramref name="height"/> pixels high with a vertical field of view in degrees.</summary>
    public static DetailLevels For(int height, float fieldOfViewDegrees)
    {
        float tanHalf = MathF.Tan(Math.Clamp(fieldOfViewDegrees, 5f, 150f) * MathF.PI / 360f);
        float k = height / ReferenceHeight * (_referenceTanHalfFov / tanHalf);
        return new DetailLevels(float.IsFinite(k) ? Math.Clamp(k, 0.25f, 8f) : 1f);
    }

    /// <summary>
    /// The coarsest level that <paramref name="distanceSquared"/> allows among the copies there are
    /// (0 full, 1 mid, 2 far, 3 farther, 4 farthest); a level without a copy of its own falls back to the
    /// finer one.
    /// </summary>
    public int Pick(float distanceSquared, bool hasMid, bool hasFar, bool hasFarther, bool hasFarthest = false)
    {
        if (distanceSquared > _farthest2 && hasFarthest) return 4;
        if (distanceSquared > _farther2 && hasFarther) return 3;
        if (distanceSquared > _far2 && hasFar) return 2;
        if (distanceSquared > _mid2 && hasMid) return 1;
        return 0;
    }

    public bool IsFar(float distanceSquared) => distanceSquared > _far2;

    public bool BeyondMid(float distance) => distance > Mid;
}
