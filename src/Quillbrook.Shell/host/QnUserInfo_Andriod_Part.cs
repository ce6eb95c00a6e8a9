namespace Quillbrook.Shell.Host;

/// <summary>The host calls behind <see cref="QnUserInfo"/>.</summary>
public static class QnUserInfo_Andriod_Part
{
    /// <summary>The user record as JSON, or empty.</summary>
    public static string? FetchUserInfoJson() => GameRoot.MessageManager.Call<string>("getUserInfo");

    /// <summary>The user record with assets, for scripts, unchanged.</summary>
    public static string? FetchUserInfoJsonStr() => GameRoot.MessageManager.Call<string>("getUserInfoWithAssets");

    /// <summary>Not passed on to the host.</summary>
    public static bool UpdateUserInfo(string? userInfoJson) => false;

    /// <summary>Sends asset changes; true when the host took them.</summary>
    public static bool UpdateUserAssets(string assetsMapJson) => GameRoot.MessageManager.Call<bool>("updateUserAssets", assetsMapJson);
}
