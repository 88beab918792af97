namespace Dalga.Engine.Animation;

/// <summary>
/// A procedural animation of a figure: a function from the time since the clip began to a pose. Clips that
/// repeat are written as functions of phase, so any time gives a valid pose.
/// </summary>
public sealed class AnimationClip
{
    readonly Action<float, FigurePose> _sample;

    /// <param name="name">The name animator rules choose the clip by.</param>
    /// <param name="sample">Writes the pose at a time in seconds; it must not allocate (use a static lambda).</param>
    public AnimationClip(string name, Action<float, FigurePose> sample)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(sample);
        Name = name;
        _sample = sample;
    }

    public string Name { get; }

    /// <summary>Writes the pose at <paramref name="time"/> seconds into <paramref name="pose"/>, starting from rest.</summary>
    public void Sample(float time, FigurePose pose)
    {
        pose.Clear();
        _sample(time, pose);
    }
}
