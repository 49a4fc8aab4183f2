/*
 * Compares Sha256.HashData with fixed digests of three ASCII messages, then with the framework's
 * SHA256 on pseudo-random bytes.
 */
using LabFisika.Engine.Prefs;

namespace LabFisika.Engine.Tests.Prefs;

/// <summary>The preference file's own SHA-256 must give the standard hash: files written before it still load, and after it elsewhere.</summary>
public sealed class Sha256Tests
{
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void The_standard_test_messages_give_their_published_hashes(string message, string hex)
    {
        Assert.Equal(hex, Convert.ToHexStringLower(Sha256.HashData(System.Text.Encoding.ASCII.GetBytes(message))));
    }

    [Fact]
    public void Every_length_around_the_block_and_padding_edges_matches_the_framework()
    {
        // The fixed seed repeats the same bytes on each run, so a failing length can be
        // reproduced.
        var random = new Random(7);
        // Padding adds at least 9 bytes and blocks are 64: 55 bytes still fit in one block, 56
        // need a second. Going up to 1100 crosses that edge 17 times.
        for (int length = 0; length <= 1100; length++)
        {
            byte[] data = new byte[length];
            random.NextBytes(data);
            Assert.True(
                System.Security.Cryptography.SHA256.HashData(data).AsSpan().SequenceEqual(Sha256.HashData(data)),
                $"length {length}");
        }

        // 1,048,589 bytes make 16,384 whole blocks and a tail of 13.
        byte[] large = new byte[(1 << 20) + 13];
        random.NextBytes(large);
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(large), Sha256.HashData(large));
    }
}
