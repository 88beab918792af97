namespace Dalga.Engine.Animation;

/// <summary>
/// How far each part of a figure is moved from its rest pose: an offset of its local position and a rotation
/// applied after its rest rotation.
/// </summary>
public sealed class FigurePose
{
    readonly Vector3[] _offsets = new Vector3[FigureRig.PartCount];
    readonly Quaternion[] _rotations = new Quaternion[FigureRig.PartCount];

    public FigurePose() => Clear();

    public Vector3 Offset(int part) => _offsets[part];
    public Quaternion Rotation(int part) => _rotations[part];

    /// <summary>Back to the rest pose.</summary>
    public void Clear()
    {
        Array.Clear(_offsets);
        Array.Fill(_rotations, Quaternion.Identity);
    }

    public void Move(int part, Vector3 offset) => _offsets[part] = offset;

    /// <summary>Turns a part by Euler angles in degrees (see <see cref="Core.FloatMath.Euler(float,float,float)"/>).</summary>
    public void Turn(int part, float x, float y, float z) => _rotations[part] = Core.FloatMath.Euler(x, y, z);

    public void CopyFrom(FigurePose other)
    {
        Array.Copy(other._offsets, _offsets, FigureRig.PartCount);
        Array.Copy(other._rotations, _rotations, FigureRig.PartCount);
    }

    /// <summary>This pose becomes the one a share <paramref name="t"/> (0..1) of the way from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Blend(FigurePose from, FigurePose to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        for (int i = 0; i < FigureRig.PartCount; i++)
        {
            _offsets[i] = Vector3.Lerp(from._offsets[i], to._offsets[i], t);
            _rotations[i] = Quaternion.Normalize(Quaternion.Slerp(from._rotations[i], to._rotations[i], t));
        }
    }
}
