namespace Dalga.Desktop.Rendering;

/// <summary>
/// Matrices between the engine's left-handed world and OpenGL's right-handed clip space. Everything here
/// is in System.Numerics' row-vector form (v * M); <see cref="ToRaylib"/> turns one into what raylib expects.
/// </summary>
internal static class ViewMath
{
    /// <summary>raylib reads a System.Numerics matrix as column-major, i.e. transposed.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>
    /// World to eye space for a camera at <paramref name="eye"/> looking along its local +Z. The last step
    /// mirrors Z, so that eye space looks down -Z as OpenGL expects while world coordinates stay the
    /// engine's own (shaders see engine positions and normals; only the winding seen by GL flips).
    /// </summary>
    public static Matrix4x4 View(Vector3 eye, Quaternion rotation)
    {
        var toLocal = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));
        return toLocal * Matrix4x4.CreateScale(1, 1, -1);
    }

    /// <summary>OpenGL perspective (depth to -1..1) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>World matrix of an object drawn at an interpolated pose (scale kept from its transform).</summary>
    public static Matrix4x4 World(Vector3 position, Quaternion rotation, Vector3 scale)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>Where a world point lands in normalised device coordinates (x, y in -1..1, y up); w below 0 is behind.</summary>
    public static Vector4 Project(Vector3 world, in Matrix4x4 viewProjection)
        => Vector4.Transform(new Vector4(world, 1), viewProjection);
}
