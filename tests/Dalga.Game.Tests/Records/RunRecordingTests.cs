/*
 * Round-trips a synthetic run through its byte form, once intact and once for each kind of damage.
 * Damages pairs a damage name with a fragment of the expected reason, and the test turns that name
 * into an edit of freshly made bytes, so no case sees another's damage.
 */
using Dalga.Game.records;

namespace Dalga.Game.Tests.Records;

/// <summary>A recorded run as a file: what it gives back, and what it refuses.</summary>
public class RunRecordingTests
{
    static RunRecording Sample(int steps = 120)
    {
        // The default 120 steps go far past the 4 given here, so the round trip covers a run that
        // outgrew its initial room.
        var run = new RunRecording("8", new UInt128(0x1234, 0x5678), 4) { Score = 930, TopSpeed = 26 };
        for (int i = 0; i < steps; i++)
            run.Add(new Vector3(i * 0.4f, MathF.Sin(i) * 0.05f, -i * 0.1f), Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0, 0));
        return run;
    }

    [Fact]
    public void A_run_reads_back_pose_for_pose_beyond_the_room_it_was_made_with()
    {
        var run = Sample();
        Assert.True(RunRecording.TryParse(run.ToBytes(), out var back, out var reason), reason);

        Assert.Equal(run.Steps, back!.Steps);
        Assert.Equal("8", back.Level);
        Assert.Equal(run.Fingerprint, back.Fingerprint);
        Assert.Equal(930, back.Score);
        for (int i = 0; i < run.Steps; i++)
        {
            // Exact equality with no tolerance, so a format that rounded poses would fail here.
            Assert.Equal(run.PositionAt(i), back.PositionAt(i));
            Assert.Equal(run.RotationAt(i), back.RotationAt(i));
        }
    }

    public static TheoryData<string, string> Damages() => new()
    {
        { "truncated", "length does not match" },
        { "flipped", "checksum" },
        { "foreign", "not a recorded run" },
        { "tiny", "too short" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_run_is_refused_with_the_reason_in_words(string damage, string reason)
    {
        var bytes = Sample().ToBytes();
        // A flip in the middle keeps the length right, leaving the checksum to notice it; a flip
        // of byte 0 must be reported as a foreign file instead.
        bytes = damage switch
        {
            "truncated" => bytes[..^9],
            "flipped" => Flip(bytes, bytes.Length / 2),
            "foreign" => Flip(bytes, 0),
            _ => bytes[..10],
        };
        Assert.False(RunRecording.TryParse(bytes, out var run, out var why));
        Assert.Null(run);
        Assert.Contains(reason, why);
    }

    static byte[] Flip(byte[] bytes, int at)
    {
        bytes[at] ^= 0x40;
        return bytes;
    }
}
