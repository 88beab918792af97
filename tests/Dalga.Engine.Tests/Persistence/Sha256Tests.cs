using System.Security.Cryptography;
using System.Text;
using Dalga.Engine.Persistence;

namespace Dalga.Engine.Tests.Persistence;

/// <summary>
/// Every preference file on players' disks carries a SHA-256 of its content, so the game's own hash must agree with
/// the standard one on every input, not only on the short ones: the padding differs right around each block's end.
/// </summary>
public class Sha256Tests
{
    // The published examples, among them the two-block message whose padding starts a third block.
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    [InlineData("abcdefghbcdefghicdefghijdefghijkefghijklfghijklmghijklmnhijklmnoijklmnopjklmnopqklmnopqrlmnopqrsmnopqrstnopqrstu",
        "cf5b16a778af8380036ce59e7b0492370b249b11e8f07a51afac45037afee9d1")]
    public void The_standard_examples_give_their_published_digests(string message, string digest)
    {
        Assert.Equal(digest, Convert.ToHexStringLower(Sha256.HashData(Encoding.ASCII.GetBytes(message))));
    }

    [Fact]
    public void A_million_times_a_gives_its_published_digest()
    {
        var message = new byte[1_000_000];
        message.AsSpan().Fill((byte)'a');
        Assert.Equal("cdc76e5c9914fb9281a1c7e284d73e67f1809a48a497200e046d39ccc7112cd0", Convert.ToHexStringLower(Sha256.HashData(message)));
    }

    // Every length up to five blocks (each way the tail can fall against a block's end: 55, 56, 63, 64, 65 ...),
    // then lengths well past them; the lengths that disagree are all named.
    [Fact]
    public void Any_message_hashes_as_the_platform_hashes_it()
    {
        var lengths = Enumerable.Range(0, 5 * 64 + 1).Concat([1000, 4095, 4096, 4097, 65_536 + 55, 1 << 20]);
        var random = new System.Random(1234);
        var wrong = new List<int>();
        foreach (int length in lengths)
        {
            var message = new byte[length];
            random.NextBytes(message);
            if (!Sha256.HashData(message).AsSpan().SequenceEqual(SHA256.HashData(message))) wrong.Add(length);
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void Only_the_digest_is_written_and_a_short_destination_is_refused()
    {
        var message = "Kilit"u8.ToArray();
        var into = new byte[40];
        into.AsSpan().Fill(0xEE);
        Sha256.HashData(message, into);
        Assert.Equal(SHA256.HashData(message), into[..32]);
        Assert.All(into[32..], b => Assert.Equal(0xEE, b));
        Assert.Throws<ArgumentException>(() => Sha256.HashData(message, new byte[31]));
    }
}
