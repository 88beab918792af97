namespace Dalga.Game.Art;

/// <summary>
/// One lobe of an island: the land within <see cref="Radius"/> of the segment A-B (a circle when
/// A = B), rising to <see cref="Height"/> at its spine. In the island's own XZ plane.
/// </summary>
public readonly record struct IslandLobe(Vector2 A, Vector2 B, float Radius, float Height)
{
    public IslandLobe(float x, float z, float radius, float height) : this(new Vector2(x, z), new Vector2(x, z), radius, height) { }

    public float Distance(Vector2 p)
    {
        var ab = B - A;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - A, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, A + ab * t);
    }
}
