using System.Buffers.Binary;
using System.IO.Hashing;

namespace Dalga.Game.records;

/// <summary>
/// One run of a level as the boat sailed it: its pose after every physics step from the moment the player
/// took the helm, with the level's fingerprint (so a run of an older version of the level is never replayed)
/// and the score it finished with. Poses are kept flat in one array, seven floats a step (position, rotation).
/// </summary>
public sealed class RunRecording
{
    public const int FloatsPerStep = 7;
    const uint Magic = 0x54534847; // "GHST"
    const int FormatVersion = 1;
    const int HeaderBytes = 4 + 4 + 16 + 4 + 4 + 4 + 4;
    const int ChecksumBytes = 16;

    float[] _poses;

    public RunRecording(string level, UInt128 fingerprint, int capacitySteps)
    {
        Level = level;
        Fingerprint = fingerprint;
        _poses = new float[Math.Max(1, capacitySteps) * FloatsPerStep];
    }

    public string Level { get; }
    public UInt128 Fingerprint { get; }
    public int Steps { get; private set; }
    public int Score { get; set; }

    /// <summary>The tier the boat had ("Hiz"), for the player's information only.</summary>
    public float TopSpeed { get; set; }

    /// <summary>Seconds of game time the recording covers.</summary>
    public float Seconds => Steps * StepSeconds;

    public const float StepSeconds = 0.02f;

    public void Clear() => Steps = 0;

    /// <summary>Adds the pose of the next step. Grows only when a run outlasts the capacity it was made for.</summary>
    public void Add(Vector3 position, Quaternion rotation)
    {
        int at = Steps * FloatsPerStep;
        if (at + FloatsPerStep > _poses.Length) Array.Resize(ref _poses, _poses.Length * 2);
        _poses[at] = position.X;
        _poses[at + 1] = position.Y;
        _poses[at + 2] = position.Z;
        _poses[at + 3] = rotation.X;
        _poses[at + 4] = rotation.Y;
        _poses[at + 5] = rotation.Z;
        _poses[at + 6] = rotation.W;
        Steps++;
    }

    public Vector3 PositionAt(int step)
    {
        int at = Math.Clamp(step, 0, Math.Max(0, Steps - 1)) * FloatsPerStep;
        return new Vector3(_poses[at], _poses[at + 1], _poses[at + 2]);
    }

    public Quaternion RotationAt(int step)
    {
        int at = Math.Clamp(step, 0, Math.Max(0, Steps - 1)) * FloatsPerStep;
        return new Quaternion(_poses[at + 3], _poses[at + 4], _poses[at + 5], _poses[at + 6]);
    }

    /// <summary>The file name of a level's best run on the record shelf.</summary>
    public static string FileNameOf(string level) => $"ghost-{level}.bin";

    public byte[] ToBytes()
    {
        int poseBytes = Steps * FloatsPerStep * sizeof(float);
        var bytes = new byte[HeaderBytes + poseBytes + ChecksumBytes];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteUInt128LittleEndian(span[8..], Fingerprint);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], LevelNumber(Level));
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Score);
        BinaryPrimitives.WriteSingleLittleEndian(span[32..], TopSpeed);
        BinaryPrimitives.WriteInt32LittleEndian(span[36..], Steps);
        for (int i = 0; i < Steps * FloatsPerStep; i++)
            BinaryPrimitives.WriteSingleLittleEndian(span[(HeaderBytes + i * 4)..], _poses[i]);
        BinaryPrimitives.WriteUInt128LittleEndian(span[(HeaderBytes + poseBytes)..], XxHash128.HashToUInt128(span[..(HeaderBytes + poseBytes)]));
        return bytes;
    }

    /// <summary>Reads a file made by <see cref="ToBytes"/>; on failure <paramref name="reason"/> says why in words.</summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, out RunRecording? recording, out string reason)
    {
        recording = null;
        reason = "";
        if (bytes.Length < HeaderBytes + ChecksumBytes) { reason = "it is too short to be a recorded run"; return false; }
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic) { reason = "it is not a recorded run"; return false; }
        if (BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]) != FormatVersion) { reason = "it was recorded by another version of the game"; return false; }
        int steps = BinaryPrimitives.ReadInt32LittleEndian(bytes[36..]);
        long poseBytes = (long)steps * FloatsPerStep * sizeof(float);
        if (steps <= 0 || HeaderBytes + poseBytes + ChecksumBytes != bytes.Length) { reason = "its length does not match the steps it says it holds"; return false; }
        var body = bytes[..(HeaderBytes + (int)poseBytes)];
        if (XxHash128.HashToUInt128(body) != BinaryPrimitives.ReadUInt128LittleEndian(bytes[body.Length..])) { reason = "its checksum does not match (the file is damaged)"; return false; }
        int level = BinaryPrimitives.ReadInt32LittleEndian(bytes[24..]);
        if (level < 0 || level > 21) { reason = "it names a level that does not exist"; return false; }
        var run = new RunRecording(level == 0 ? BestResults.FreePlay : BestResults.KeyOf(level), BinaryPrimitives.ReadUInt128LittleEndian(bytes[8..]), steps)
        {
            Score = BinaryPrimitives.ReadInt32LittleEndian(bytes[28..]),
            TopSpeed = BinaryPrimitives.ReadSingleLittleEndian(bytes[32..]),
        };
        for (int i = 0; i < steps * FloatsPerStep; i++)
        {
            float f = BinaryPrimitives.ReadSingleLittleEndian(bytes[(HeaderBytes + i * 4)..]);
            if (!float.IsFinite(f)) { reason = "it holds a pose that is not a number"; return false; }
            run._poses[i] = f;
        }
        run.Steps = steps;
        recording = run;
        return true;
    }

    static int LevelNumber(string level) => level == BestResults.FreePlay ? 0 : int.Parse(level, System.Globalization.CultureInfo.InvariantCulture);
}
