using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Quillbrook.Shell;

namespace Quillbrook.App.Host;

/// <summary>What the desktop host answers the shell: token, user records, switches, display facts, advert answers.</summary>
public sealed class HostProfile
{
    /// <summary>The user's token (getToken).</summary>
    public string? Token { get; set; }

    /// <summary>The user record (getUserInfo): a JSON object, or a text handed over as it is.</summary>
    public JsonNode? UserInfo { get; set; }

    /// <summary>The user record with assets (getUserInfoWithAssets); the user record when absent.</summary>
    public JsonNode? UserInfoWithAssets { get; set; }

    /// <summary>The game sound switch (getGameSound).</summary>
    public bool GameSound { get; set; } = true;

    /// <summary>The display refresh rate in hertz (getRefreshRate).</summary>
    public float RefreshRate { get; set; } = 60f;

    /// <summary>The display density (Resources display metrics).</summary>
    public float Density { get; set; } = 2f;

    /// <summary>Whether the host is a debug build (getBuildConfig); <c>--debug</c> sets it too.</summary>
    public bool Debug { get; set; }

    /// <summary>
    /// Answers to rewarded-advert requests in order, the last one repeating: "finish" (shown, reward earned),
    /// "skip" (shown, no reward) or "refuse" (not shown).
    /// </summary>
    public List<string> RewardAds { get; set; } = ["finish"];

    /// <summary>Frames between accepting a rewarded advert and sending its answer.</summary>
    public int RewardAdFrames { get; set; } = 30;

    /// <summary>The host's answer to updateUserAssets.</summary>
    public bool UpdateUserAssets { get; set; } = true;

    /// <summary>Whether the host has a current activity (getCurrentActivity answers none when false).</summary>
    public bool Activity { get; set; } = true;

    /// <summary>Whether the activity has an intent (getIntent answers none when false).</summary>
    public bool Intent { get; set; } = true;

    /// <summary>Host members that fail when called, by name (for example "getIntent").</summary>
    public List<string> Fail { get; set; } = [];

    /// <summary>The built-in development profile: the debug user of the settings with its debug token.</summary>
    public static HostProfile Development(ShellSettings settings)
    {
        var user = settings.DebugUser;
        return new HostProfile
        {
            Token = settings.DebugTokens.TryGetValue(user.uid, out var token) ? token : null,
            UserInfo = JsonNode.Parse(user.ToJson()),
        };
    }

    /// <summary>Reads a profile file; every problem is a <see cref="HostProfileException"/> naming the file.</summary>
    public static HostProfile Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostProfileException($"host profile {path}: {e.Message}");
        }

        return Parse(text, path);
    }

    /// <summary>Parses a profile text.</summary>
    public static HostProfile Parse(string json, string source = "host profile")
    {
        HostProfile? profile;
        try
        {
            profile = JsonSerializer.Deserialize(json, HostProfileJsonContext.Default.HostProfile);
        }
        catch (JsonException e)
        {
            throw new HostProfileException($"{source}: not a valid host profile: {e.Message}");
        }

        if (profile is null)
        {
            throw new HostProfileException($"{source}: a host profile must be a JSON object");
        }

        foreach (var answer in profile.RewardAds)
        {
            if (answer is not ("finish" or "skip" or "refuse"))
            {
                throw new HostProfileException($"{source}: rewardAds holds '{answer}'; use \"finish\", \"skip\" or \"refuse\"");
            }
        }

        if (profile.RewardAdFrames < 0)
        {
            throw new HostProfileException($"{source}: rewardAdFrames must not be negative");
        }

        return profile;
    }

    /// <summary>A record node as the text the host hands over: a JSON string as its text, anything else as JSON.</summary>
    public static string? AsText(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };
}

/// <summary>The compiled reader of host profiles: keys in any letter case, unknown keys refused, comments and trailing commas allowed.</summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(HostProfile))]
internal sealed partial class HostProfileJsonContext : JsonSerializerContext
{
}
