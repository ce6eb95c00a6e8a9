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
        KeyValuePair<string, JsonNode?> existing;
        try
        {
            record = JsonNode.Parse(launch) as JsonObject;
            if (record is null)
            {
                return launch;
            }

            // A member named twice surfaces here, while the object is read.
            existing = record.FirstOrDefault(p => string.Equals(p.Key, "sign", StringComparison.OrdinalIgnoreCase));
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return launch;
        }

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
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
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

        try
        {
            var lines = Quillbrook.Shell.Scripting.PackageConfig.ReadLines(path);
            return GameRoot.ParseGameId(lines.Count > 0 ? lines[0] : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The shell's boot reports the file; the signature only needs some game id.
            return 0;
        }
    }
}
