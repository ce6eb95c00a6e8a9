using System.Text.Json;
using System.Text.Json.Serialization;
using Quillbrook.Engine.Logging;

namespace Quillbrook.Shell.Host;

/// <summary>The user's profile as the host hands it over, plus the shell's calls about the user.</summary>
public class QnUserInfo
{
    public int uid;
    public string birthday = "";
    public int gender;
    public string userName = "";
    public string avatar = "";
    public string area = "";
    public string inviteCode = "";
    public int trophyNum;
    public int ticketNum;
    public int goldNum;
    public bool activateBattle;
    public int status;
    public bool basicValid;

    /// <summary>True when the account status is 1.</summary>
    [JsonIgnore]
    public bool isLegal => status == 1;

    /// <summary>True when the account status is not 0.</summary>
    [JsonIgnore]
    public bool isLogined => status != 0;

    private static readonly Lazy<QnUserInfo> DebugUser = new(PickDebugUser);

    /// <summary>The debug record, made once per process from the built-in list.</summary>
    public static Lazy<QnUserInfo> LazyRandomDebugUser => DebugUser;

    /// <summary>The debug record's value.</summary>
    public static QnUserInfo DebugUserInfo => DebugUser.Value;

    /// <summary>
    /// The host's user record; an empty text gives none. Throws <see cref="JsonException"/> when the text is
    /// not a JSON record.
    /// </summary>
    public static QnUserInfo? FetchUserInfo()
    {
        var json = QnUserInfo_Andriod_Part.FetchUserInfoJson();
        return string.IsNullOrEmpty(json) ? null : Parse(json);
    }

    /// <summary>The host's user record with assets, unchanged.</summary>
    public static string? FetchUserInfoStr() => QnUserInfo_Andriod_Part.FetchUserInfoJsonStr();

    /// <summary>Not passed on to the host: false.</summary>
    public static bool UpdateUserInfo(QnUserInfo? userInfo) => false;

    /// <summary>Sends asset changes as a JSON object; a missing map sends nothing.</summary>
    public static bool UpdateUserAssets(IDictionary<string, object?>? assetsMap) =>
        assetsMap is not null && QnUserInfo_Andriod_Part.UpdateUserAssets(JsonSerializer.Serialize(assetsMap, ShellJson.Info<IDictionary<string, object?>>()));

    /// <summary>Sends an asset-change text unchanged (an empty one too); a missing text only logs.</summary>
    public static bool UpdateUserAssets(string? assetsMapJson)
    {
        if (assetsMapJson is null)
        {
            Log.Error("更新资产Json为空");
            return false;
        }

        return QnUserInfo_Andriod_Part.UpdateUserAssets(assetsMapJson);
    }

    /// <summary>Parses a profile text; keys that match no field are ignored.</summary>
    public static QnUserInfo? Parse(string json) => JsonSerializer.Deserialize(json, ShellJson.Info<QnUserInfo>());

    /// <summary>The profile as a JSON object keyed by field name.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, ShellJson.Info<QnUserInfo>());

    private static QnUserInfo PickDebugUser()
    {
        QnUserInfo[] list = [ShellSettings.Current.DebugUser];
        return Parse(list[Random.Shared.Next(list.Length)].ToJson())!;
    }
}
