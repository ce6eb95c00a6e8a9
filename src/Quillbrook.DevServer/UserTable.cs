using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quillbrook.DevServer;

/// <summary>Who may log in: a token → user table read from JSON, plus guests in open mode.</summary>
public sealed class UserTable
{
    private static readonly JsonSerializerOptions ReadOptions = new() { PropertyNameCaseInsensitive = true };

    private readonly Dictionary<string, DevUser> _byToken;
    private readonly bool _open;

    public UserTable(IReadOnlyDictionary<string, DevUser> users, bool open)
    {
        _byToken = new Dictionary<string, DevUser>(users, StringComparer.Ordinal);
        _open = open;
        var twice = _byToken.Values.GroupBy(u => u.uid).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null)
        {
            throw new InvalidDataException($"user table: uid {twice.Key} belongs to more than one token");
        }
    }

    /// <summary>The development users served when no table is given.</summary>
    public static IReadOnlyDictionary<string, DevUser> BuiltIn { get; } = new Dictionary<string, DevUser>
    {
        ["dev-token-1001"] = new() { uid = 1001, userName = "晴川", gender = 2, ticketNum = 20, goldNum = 200 },
        ["dev-token-1002"] = new() { uid = 1002, userName = "Rowan", gender = 1, ticketNum = 20, goldNum = 200 },
        ["dev-token-1003"] = new() { uid = 1003, userName = "Mika", gender = 0, ticketNum = 20, goldNum = 200 },
    };

    /// <summary>All users of the table (guests are not listed).</summary>
    public IEnumerable<KeyValuePair<string, DevUser>> Users => _byToken;

    /// <summary>Reads a table file: a JSON object from token to user record.</summary>
    /// <exception cref="InvalidDataException">The file is not such an object, or a record lacks a positive uid.</exception>
    public static UserTable Load(string path, bool open)
    {
        Dictionary<string, DevUser>? users;
        try
        {
            users = JsonSerializer.Deserialize<Dictionary<string, DevUser>>(File.ReadAllText(path), ReadOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"user table {path}: {e.Message}", e);
        }

        if (users is null)
        {
            throw new InvalidDataException($"user table {path}: expected an object from token to user");
        }

        foreach (var (token, user) in users)
        {
            if (string.IsNullOrEmpty(token) || user is null || user.uid <= 0)
            {
                throw new InvalidDataException($"user table {path}: every entry needs a token and a positive uid");
            }
        }

        return new UserTable(users, open);
    }

    /// <summary>The uid a guest token gets: the first four bytes of SHA-256 of its UTF-8 text, big-endian, top bit cleared, plus nothing else.</summary>
    public static int GuestUid(string token)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        var uid = (int)(BinaryPrimitives.ReadUInt32BigEndian(hash) & 0x7FFFFFFF);
        return uid == 0 ? 1 : uid;
    }

    /// <summary>The user of <paramref name="token"/>, a guest in open mode, or null when refused.</summary>
    public DevUser? Find(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return null;
        }

        if (_byToken.TryGetValue(token, out var user))
        {
            return user;
        }

        if (!_open)
        {
            return null;
        }

        var uid = GuestUid(token);
        return new DevUser { uid = uid, userName = "Guest" + (uid % 10000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture), ticketNum = 20, goldNum = 200 };
    }
}
