namespace Dalga.Desktop.Rendering;

/// <summary>The six planes of a view volume, for rejecting what the camera cannot see.</summary>
internal struct Frustum
{
    Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>Planes from a row-vector view-projection matrix (Gribb and Hartmann), normalised.</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = Normalise(c4 + c1),
            _right = Normalise(c4 - c1),
            _bottom = Normalise(c4 + c2),
            _top = Normalise(c4 - c2),
            _near = Normalise(c4 + c3),
            _far = Normalise(c4 - c3),
        };
    }

    static Vector4 Normalise(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    static float Distance(in Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    public readonly bool SphereVisible(Vector3 centre, float radius)
        => Distance(_left, centre) >= -radius && Distance(_right, centre) >= -radius
        && Distance(_bottom, centre) >= -radius && Distance(_top, centre) >= -radius
        && Distance(_near, centre) >= -radius && Distance(_far, centre) >= -radius;

    /// <summary>Like <see cref="SphereVisible"/> without the near and far planes: for things drawn at the horizon whatever their distance.</summary>
    public readonly bool SphereWithinSides(Vector3 centre, float radius)
        => Distance(_left, centre) >= -radius && Distance(_right, centre) >= -radius
        && Distance(_bottom, centre) >= -radius && Distance(_top, centre) >= -radius;

    public readonly bool BoxVisible(Vector3 min, Vector3 max)
        => BoxInside(_left, min, max) && BoxInside(_right, min, max) && BoxInside(_bottom, min, max)
        && BoxInside(_top, min, max) && BoxInside(_near, min, max) && BoxInside(_far, min, max);

    // The box's corner furthest along the plane normal decides.
    static bool BoxInside(in Vector4 p, Vector3 min, Vector3 max)
    {
        var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
        return Distance(p, v) >= 0;
    }
}
