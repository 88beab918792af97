using static Dalga.Engine.Animation.FigureRig;

namespace Dalga.Engine.Animation;

/// <summary>
/// The clips animators choose by name: the figures' built-in procedural animations. They are fixed data,
/// shared by every engine in the process.
/// Angles are degrees about the part's own axes: +X tips a part's top forward (a hanging limb swings back),
/// +Z turns it from +X towards +Y (the right arm rises outwards; the left arm rises with −Z).
/// </summary>
public static class AnimationClips
{
    public const string Idle = "idle";
    public const string Walk = "walk";
    public const string LookAround = "look-around";
    public const string Stretch = "stretch";
    public const string Wave = "wave";
    public const string Sit = "sit";
    public const string Acrobat = "acrobat";

    /// <summary>Height of the hip joints of a standing figure above its feet.</summary>
    public const float HipHeight = 0.92f;

    /// <summary>Seconds of one walk cycle (two strides, <see cref="WalkStride"/> of ground) at playback rate 1.</summary>
    public const float WalkCycle = 1.05f;

    // A plain dictionary, never written after this: seven names need no frozen one, whose assembly would be
    // loaded at start for this alone.
    static readonly Dictionary<string, AnimationClip> _clips = new[]
    {
        new AnimationClip(Idle, static (t, p) => SampleIdle(t, p)),
        new AnimationClip(Walk, static (t, p) => SampleWalk(t, p)),
        new AnimationClip(LookAround, static (t, p) => SampleLookAround(t, p)),
        new AnimationClip(Stretch, static (t, p) => SampleStretch(t, p)),
        new AnimationClip(Wave, static (t, p) => SampleWave(t, p)),
        new AnimationClip(Sit, static (t, p) => SampleSit(t, p)),
        new AnimationClip(Acrobat, static (t, p) => SampleAcrobat(t, p)),
    }.ToDictionary(c => c.Name, StringComparer.Ordinal);

    /// <summary>The clip of that name, or null.</summary>
    public static AnimationClip? Get(string name) => name is not null && _clips.TryGetValue(name, out var c) ? c : null;

    public static IEnumerable<string> Names => _clips.Keys;

    /// <summary>Distance one walk cycle covers at playback rate 1: two strides of legs swung 26 degrees.</summary>
    public static readonly float WalkStride = 4 * HipHeight * MathF.Sin(26f * MathF.PI / 180f);

    static float Wave01(float t, float period, float shift = 0) => MathF.Sin((t / period + shift) * MathF.Tau);

    static float Smooth(float a, float b, float x)
    {
        float k = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return k * k * (3 - 2 * k);
    }

    /// <summary>How far the hips sink so that straight legs swung by <paramref name="degrees"/> keep a foot on the ground.</summary>
    static float LegDrop(float degrees) => HipHeight * (1 - MathF.Cos(degrees * (MathF.PI / 180f)));

    static void Breathe(float t, FigurePose p)
    {
        float b = Wave01(t, 3.6f);
        p.Turn(Torso, 1.2f * b, 0, 0);
        p.Turn(ArmL, -1.5f * b, 0, -2.5f - 1.2f * b);
        p.Turn(ArmR, -1.5f * b, 0, 2.5f + 1.2f * b);
    }

    static void SampleIdle(float t, FigurePose p)
    {
        // At ease rather than at attention: the weight on the right leg with the left foot out, the hips
        // shifted over the standing leg and the shoulders tilted against them, the arms hanging a little
        // forward and away from the body, and the weight drifting slowly from one side to the other. A figure
        // standing straight with its arms at its sides reads as a model in its bind pose, not as a person.
        float b = Wave01(t, 3.6f);
        float sway = Wave01(t, 9.5f, 0.15f);
        p.Move(Body, new Vector3(0.035f + 0.01f * sway, 0, 0));
        p.Turn(Body, 0, 4f, 0);
        p.Turn(LegL, -4f, 8f, -5f - 0.8f * sway);
        p.Turn(Torso, 1.2f * b, -3f, 3f + 0.8f * sway);
        p.Turn(ArmL, -7f - 1.5f * b, 0, -7f - 1.2f * b);
        p.Turn(ArmR, -4f - 1.5f * b, 0, 8f + 1.2f * b);
        p.Turn(Head, 2f * Wave01(t, 5.1f, 0.3f), 6f * Wave01(t, 7.3f), 2f + 0.8f * sway);
    }

    static void SampleWalk(float t, float phase, FigurePose p, float swing)
    {
        float s = Wave01(t, WalkCycle, phase);
        float leg = swing * s;
        p.Turn(LegL, -leg, 0, 0);
        p.Turn(LegR, leg, 0, 0);
        p.Turn(ArmL, 0.8f * leg, 0, -3f);
        p.Turn(ArmR, -0.8f * leg, 0, 3f);
        p.Move(Body, new Vector3(0, -LegDrop(leg), 0));
        p.Turn(Torso, 4f, 5f * s, 0);
        p.Turn(Head, -2f, -4f * s, 0);
    }

    static void SampleWalk(float t, FigurePose p) => SampleWalk(t, 0, p, 26f);

    static void SampleLookAround(float t, FigurePose p)
    {
        Breathe(t, p);
        // Looks one way, holds, then the other: a sine flattened at its peaks.
        float s = Wave01(t, 5.5f);
        float look = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 0.45f);
        p.Turn(Head, -6f + 5f * Wave01(t, 2.75f), 58f * look, 0);
        p.Turn(Torso, 1f, 14f * look, 0);
    }

    static void SampleStretch(float t, FigurePose p)
    {
        float u = t % 4.2f / 4.2f;
        float k = Smooth(0.05f, 0.35f, u) * (1 - Smooth(0.6f, 0.92f, u));
        float sway = k * Wave01(t, 1.4f);
        p.Turn(ArmL, -6f * k, 0, -2.5f - 165f * k + 8f * sway);
        p.Turn(ArmR, -6f * k, 0, 2.5f + 165f * k + 8f * sway);
        p.Turn(Torso, -9f * k, 0, 6f * sway);
        p.Turn(Head, -14f * k, 0, 0);
        p.Move(Body, new Vector3(0, 0.04f * k, 0));
    }

    static void SampleWave(float t, FigurePose p)
    {
        Breathe(t, p);
        float up = Smooth(0f, 0.4f, t);
        p.Turn(ArmR, -15f * up, 0, 2.5f + up * (145f + 20f * Wave01(t, 0.62f)));
        p.Turn(Head, 4f * up, 12f * up, -5f * up);
        p.Turn(Torso, 1f, 6f * up, -3f * up);
    }

    static void SampleSit(float t, FigurePose p)
    {
        // Sits down on the ground, legs out in front and leaning back on the hands.
        float b = Wave01(t, 3.8f);
        p.Move(Body, new Vector3(0, 0.13f - HipHeight, -0.05f));
        p.Turn(LegL, -86f, -4f, 0);
        p.Turn(LegR, -86f + 3f * Wave01(t, 6.1f), 4f, 0);
        p.Turn(Torso, -14f + 1.2f * b, 0, 0);
        p.Turn(ArmL, 38f, 0, -10f);
        p.Turn(ArmR, 38f, 0, 10f);
        p.Turn(Head, 8f, 25f * Wave01(t, 9f), 0);
    }

    static void SampleAcrobat(float t, FigurePose p)
    {
        const float Cycle = 6.4f;
        float u = t % Cycle;
        if (u < 2.4f)
        {
            // Jumping jacks: arms and legs out on each hop. The arms swing a little ahead of the body and the
            // legs spread wide, so that no moment of the swing, caught on its own, looks like a figure standing
            // with its arms held out straight.
            float s = Wave01(u, 0.8f, -0.25f) * 0.5f + 0.5f;
            float ahead = -16f * MathF.Sin(s * MathF.PI);
            p.Turn(ArmL, ahead, 0, -4f - 160f * s);
            p.Turn(ArmR, ahead, 0, 4f + 160f * s);
            p.Turn(LegL, 0, 0, -20f * s);
            p.Turn(LegR, 0, 0, 20f * s);
            p.Turn(Torso, 4f * MathF.Sin(s * MathF.PI), 0, 0);
            p.Turn(Head, -6f * s, 0, 0);
            float hop = MathF.Abs(MathF.Sin(u / 0.8f * MathF.Tau));
            p.Move(Body, new Vector3(0, 0.2f * hop - LegDrop(20f * s), 0));
            return;
        }
        if (u < 4.4f)
        {
            // A crouch, a back flip and a landing in a crouch.
            float v = (u - 2.4f) / 2f;
            float crouch = Smooth(0f, 0.2f, v) * (1 - Smooth(0.22f, 0.3f, v)) + Smooth(0.72f, 0.8f, v) * (1 - Smooth(0.85f, 1f, v));
            float air = Math.Clamp((v - 0.28f) / 0.46f, 0f, 1f);
            float height = air * (1 - air) * 4f;
            p.Move(Body, new Vector3(0, -0.32f * crouch + 0.95f * height, 0));
            p.Turn(Body, -360f * Smooth(0f, 1f, air) + 30f * crouch, 0, 0);
            float tuck = MathF.Sin(air * MathF.PI);
            p.Turn(LegL, -40f * crouch - 80f * tuck, 0, 0);
            p.Turn(LegR, -40f * crouch - 80f * tuck, 0, 0);
            p.Turn(Torso, 25f * crouch + 20f * tuck, 0, 0);
            p.Turn(ArmL, -150f * (1 - crouch) * Smooth(0.2f, 0.3f, v) - 30f * crouch, 0, -6f);
            p.Turn(ArmR, -150f * (1 - crouch) * Smooth(0.2f, 0.3f, v) - 30f * crouch, 0, 6f);
            return;
        }
        // Arms up to take the applause, then down again.
        float w = (u - 4.4f) / (Cycle - 4.4f);
        float k = Smooth(0f, 0.2f, w) * (1 - Smooth(0.75f, 1f, w));
        Breathe(u, p);
        // Up and down again through the front, not straight out to the sides.
        float forward = -10f * k - 30f * MathF.Sin(k * MathF.PI);
        p.Turn(ArmL, forward, 0, -2.5f - 140f * k);
        p.Turn(ArmR, forward, 0, 2.5f + 140f * k);
        p.Turn(Head, -10f * k, 0, 0);
        p.Turn(Torso, -6f * k, 0, 0);
    }
}
