namespace Dalga.Engine.Rendering;

/// <summary>
/// The sea surface, shared by the water shader and by buoyancy so that boats ride the waves they
/// are drawn on. Heights are in world units around y = 0; time is scaled game time in seconds.
/// </summary>
public static class Waves
{
    // Direction (x, z), wavelength, amplitude, speed. Kept gentle: open water on a sunny day.
    public static readonly (float Dx, float Dz, float Length, float Amplitude, float Speed)[] Components =
    {
        (0.8f, 0.6f, 38f, 0.32f, 5.5f),
        (-0.4f, 0.9f, 21f, 0.18f, 4.2f),
        (0.95f, -0.3f, 13f, 0.09f, 3.1f),
        (-0.7f, -0.7f, 7.5f, 0.05f, 2.4f),
    };

    public static float Height(float x, float z, float t)
    {
        float h = 0;
        foreach (var w in Components)
        {
            float k = 2f * MathF.PI / w.Length;
            h += w.Amplitude * MathF.Sin(k * (w.Dx * x + w.Dz * z) - k * w.Speed * t);
        }
        return h;
    }

    /// <summary>Unit surface normal at (x, z).</summary>
    public static Vector3 Normal(float x, float z, float t)
    {
        float dx = 0, dz = 0;
        foreach (var w in Components)
        {
            float k = 2f * MathF.PI / w.Length;
            float c = w.Amplitude * k * MathF.Cos(k * (w.Dx * x + w.Dz * z) - k * w.Speed * t);
            dx += c * w.Dx;
            dz += c * w.Dz;
        }
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }
}
