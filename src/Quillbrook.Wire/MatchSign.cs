using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quillbrook.Wire;

/// <summary>The match signature: HMAC-SHA256 over "uid:gameId:gameType", as lowercase hex.</summary>
public static class MatchSign
{
    /// <summary>The text that is signed, in invariant decimal digits.</summary>
    public static string Message(int uid, int gameId, int gameType) =>
        string.Create(CultureInfo.InvariantCulture, $"{uid}:{gameId}:{gameType}");

    /// <summary>The signature of a match by <paramref name="uid"/> for a game id and game type.</summary>
    public static string Compute(string secret, int uid, int gameId, int gameType)
    {
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(Message(uid, gameId, gameType)));
        return Convert.ToHexStringLower(mac);
    }

    /// <summary>True when <paramref name="sign"/> is the signature of these values; compared in constant time.</summary>
    public static bool Verify(string secret, string? sign, int uid, int gameId, int gameType)
    {
        if (string.IsNullOrEmpty(sign) || sign.Length != 64)
        {
            return false;
        }

        byte[] given;
        try
        {
            given = Convert.FromHexString(sign);
        }
        catch (FormatException)
        {
            return false;
        }

        var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(Message(uid, gameId, gameType)));
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }
}
