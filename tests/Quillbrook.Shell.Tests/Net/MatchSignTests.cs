using System.Security.Cryptography;
using System.Text;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Tests.Net;

public class MatchSignTests
{
    // Around every padding boundary of SHA-256 (55/56/64 bytes in a block) and keys shorter than, equal to and
    // longer than the 64-byte block (a longer key is hashed first).
    public static TheoryData<int, int> Lengths()
    {
        var data = new TheoryData<int, int>();
        foreach (var key in new[] { 0, 1, 32, 63, 64, 65, 200 })
        {
            foreach (var message in new[] { 0, 1, 55, 56, 57, 63, 64, 65, 119, 120, 128, 1000 })
            {
                data.Add(key, message);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Managed_hmac_matches_the_platform_for_every_block_boundary(int keyLength, int messageLength)
    {
        var random = new Random((keyLength * 7919) + messageLength);
        var key = new byte[keyLength];
        var message = new byte[messageLength];
        random.NextBytes(key);
        random.NextBytes(message);

        Assert.Equal(HMACSHA256.HashData(key, message), HmacSha256.HashData(key, message));
        Assert.Equal(SHA256.HashData(message), HmacSha256.Sha256(message));
    }

    [Fact]
    public void Signature_is_the_published_hmac_of_the_match_and_verifies_only_its_own_values()
    {
        // RFC 4231 test case 2: key "Jefe".
        Assert.Equal(
            "5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843",
            Convert.ToHexStringLower(HmacSha256.HashData("Jefe"u8, "what do ya want for nothing?"u8)));

        var sign = MatchSign.Compute("secret", 1001, 7, 0);
        Assert.Equal(Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes("secret"), Encoding.UTF8.GetBytes("1001:7:0"))), sign);
        Assert.True(MatchSign.Verify("secret", sign, 1001, 7, 0));
        Assert.False(MatchSign.Verify("secret", sign, 1001, 7, 1));
        Assert.False(MatchSign.Verify("other", sign, 1001, 7, 0));
        Assert.False(MatchSign.Verify("secret", sign.ToUpperInvariant()[..63] + "g", 1001, 7, 0));
    }
}
