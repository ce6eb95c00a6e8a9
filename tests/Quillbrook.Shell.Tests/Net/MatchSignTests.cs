/*
 * Pins the match signature to lower-case hex of HMAC-SHA256, keyed with the secret, over
 * "uid:game:type" in UTF-8, and checks that changed values no longer verify.
 */
using System.Security.Cryptography;
using System.Text;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Tests.Net;

public class MatchSignTests
{
    [Fact]
    public void Signature_is_the_hmac_of_the_match_and_verifies_only_its_own_values()
    {
        var sign = MatchSign.Compute("secret", 1001, 7, 0);
        Assert.Equal(Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes("secret"), Encoding.UTF8.GetBytes("1001:7:0"))), sign);
        Assert.True(MatchSign.Verify("secret", sign, 1001, 7, 0));
        Assert.False(MatchSign.Verify("secret", sign, 1001, 7, 1));
        Assert.False(MatchSign.Verify("other", sign, 1001, 7, 0));
        // Verify ignores letter case, so only the closing "g", which is no hex digit, can fail
        // this one.
        Assert.False(MatchSign.Verify("secret", sign.ToUpperInvariant()[..63] + "g", 1001, 7, 0));
    }
}
