using System.Text.Json;
using System.Text.Json.Nodes;
using Quillbrook.Shell;
using Quillbrook.Shell.Host;
using Quillbrook.Wire;

namespace Quillbrook.App.Host;

/// <summary>
/// Signs the launch record the way a platform host would: when the record carries no "sign", the match
/// signature of the user, the package's game id and the battle kind is added with the settings' secret.
/// </summary>
public static class LaunchSigner
{
    /// <summary>
    /// The launch text to hand to the shell. A text that is not a JSON object, or that already carries a
    /// signature, is handed over unchanged (the shell reports what is wrong with it).
    /// </summary>
    public static string? Sign(string? launch, HostProfile profile, string secret)
    {
        if (string.IsNullOrWhiteSpace(launch))
        {
            return launch;
        }

        JsonObject? record;
        try
        {
            record = JsonNode.Parse(launch) as JsonObject;
        }
        catch (JsonException)
        {
            return launch;
        }

        if (record is null)
        {
            return launch;
        }

        var existing = record.FirstOrDefault(p => string.Equals(p.Key, "sign", StringComparison.OrdinalIgnoreCase));
        if (existing.Key is not null && HostProfile.AsText(existing.Value) is { Length: > 0 } given)
        {
            SecretMask.Add(given);
            return launch;
        }

        GameRoot.BattleBootUpData? data;
        QnUserInfo? user;
        try
        {
            data = GameRoot.BattleBootUpData.Parse(launch);
            var userText = HostProfile.AsText(profile.UserInfo);
            user = string.IsNullOrEmpty(userText) ? null : QnUserInfo.Parse(userText);
        }
        catch (JsonException)
        {
            // Records the shell cannot read get no signature; the shell's own checks report them.
            return launch;
        }

        if (data is null || user is null)
        {
            return launch;
        }

        var sign = MatchSign.Compute(secret, user.uid, GameIdOf(data.gameAssetsPath), data.gameType);
        SecretMask.Add(sign);
        if (existing.Key is not null)
        {
            record.Remove(existing.Key);
        }

        record["sign"] = sign;
        return record.ToJsonString();
    }

    // The same reading as the shell's: first line of config.txt, 0 when missing or not a number.
    private static int GameIdOf(string? packagePath)
    {
        var path = (packagePath ?? "") + "config.txt";
        if (!File.Exists(path))
        {
            return 0;
        }

        using var reader = new StreamReader(path);
        return GameRoot.ParseGameId(reader.ReadLine());
    }
}
