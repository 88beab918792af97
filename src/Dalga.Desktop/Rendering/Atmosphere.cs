namespace Dalga.Desktop.Rendering;

/// <summary>
/// The look of a sunny day: sky and sea colours, the sun's direction and colour from the scene's brightest
/// light, the ambient fill and the haze. Worked out once a frame and handed to every shader.
/// </summary>
internal sealed class Atmosphere
{
    public static readonly Vector3 SkyZenith = new(0.22f, 0.50f, 0.86f);
    public static readonly Vector3 SkyHorizon = new(0.70f, 0.84f, 0.95f);
    public static readonly Vector3 DeepWater = new(0.03f, 0.27f, 0.46f);
    public static readonly Vector3 ShallowWater = new(0.05f, 0.56f, 0.64f);
    // A sunlit face facing the sun comes out near its own colour; shaded sides keep a cool sky fill.
    public static readonly Vector3 SkyAmbient = new(0.40f, 0.46f, 0.56f);
    public static readonly Vector3 GroundAmbient = new(0.24f, 0.25f, 0.26f);

    readonly float[] _phases = new float[Math.Max(1, Waves.Components.Length)];

    /// <summary>Towards the sun.</summary>
    public Vector3 SunDirection { get; private set; } = DefaultSunDirection;
    public Vector3 SunColor { get; private set; }
    public float FogDensity { get; private set; }
    /// <summary>This frame's phase of each wave component (see <see cref="ShaderSources.WavePhases"/>).</summary>
    public ReadOnlySpan<float> WavePhases => _phases;

    static readonly Vector3 _warm = new(0.80f, 0.76f, 0.68f);
    static Vector3 DefaultSunDirection => Vector3.Normalize(new Vector3(-0.45f, 0.75f, -0.5f));

    /// <summary>The sun, the haze and the waves as the frame's light, camera and time give them.</summary>
    public void Update(Light? sun, Vector3 cameraPosition, float time)
    {
        SunDirection = Direction(sun);
        SunColor = Colour(sun);
        float h = MathF.Max(0, cameraPosition.Y);
        FogDensity = 0.00072f / (1f + h / 150f);
        ShaderSources.WavePhases(time, _phases);
    }

    static Vector3 Direction(Light? sun)
    {
        // The light shines along its forward axis.
        if (sun is not null)
        {
            var f = sun.Transform.Forward;
            if (f.LengthSquared() > 1e-6f) return Vector3.Normalize(-f);
        }
        return DefaultSunDirection;
    }

    static Vector3 Colour(Light? sun)
    {
        if (sun is null) return _warm;
        var c = sun.Color;
        float k = Math.Clamp(sun.Intensity, 0f, 3f);
        return new Vector3(c.R, c.G, c.B) * k * _warm;
    }

    /// <summary>Hands the frame's light, haze and waves to a shader (uniforms it lacks are skipped).</summary>
    public void Apply(ShaderProgram p, Vector3 cameraPosition, float time)
    {
        p.Set(p.Loc("sunDir"), SunDirection);
        p.Set(p.Loc("sunColor"), SunColor);
        p.Set(p.Loc("skyAmbient"), SkyAmbient);
        p.Set(p.Loc("groundAmbient"), GroundAmbient);
        p.Set(p.Loc("camPos"), cameraPosition);
        p.Set(p.Loc("fogColor"), SkyHorizon);
        p.Set(p.Loc("fogDensity"), FogDensity);
        p.Set(p.Loc("skyZenith"), SkyZenith);
        p.Set(p.Loc("skyHorizon"), SkyHorizon);
        p.Set(p.Loc("time"), time);
        p.SetFloats(p.Loc("wavePhase"), _phases);
    }
}
