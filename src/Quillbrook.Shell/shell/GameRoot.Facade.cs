using Quillbrook.Engine.Audio;
using Quillbrook.Engine.Device;
using Quillbrook.Engine.Host;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Host;
using Quillbrook.Shell.Services;

namespace Quillbrook.Shell;

// The members meant for the mini-game's scripts: sound, banner and safe area, buttons and fonts,
// the battle's values, the user, adverts, HTTP and text encryption.
public partial class GameRoot
{
    /// <summary>The shell's version text that scripts can show.</summary>
    public const string BattleVersionText = "2021_1228_1755";

    /// <summary>Switches the game sound on or off.</summary>
    public void SetGameSound(bool enable)
    {
        if (soundSvc is not null)
        {
            soundSvc.soundEnable = enable;
            soundSvc.SetSoundEnable(enable);
        }
    }

    /// <summary>Switches the game sound on for the exact text "true", off for any other text.</summary>
    public void SetGameSound(string enable) => SetGameSound(enable == "true");

    /// <summary>The same as <see cref="SetGameSound(bool)"/>.</summary>
    public void LuaSetGameSound(bool enable) => SetGameSound(enable);

    /// <summary>True while the game sound is on.</summary>
    public bool GetSoundEnable() => soundSvc?.soundEnable ?? false;

    public void PlayMusic(string clipName) => soundSvc?.PlayMusic(clipName);

    public void PlayMusic(SoundClip? clip) => soundSvc?.PlayMusic(clip);

    public void PlaySound(string clipName, int clipLevel = 1) => soundSvc?.PlaySound(clipName, clipLevel);

    public void PlaySound(SoundClip? clip, int clipLevel = 1) => soundSvc?.PlaySound(clip, clipLevel);

    public void StopMusic() => soundSvc?.StopMusic();

    /// <summary>Asks the host to show or hide its banner advert.</summary>
    public void ShowOrHideBannerAd(bool isShow = true) => JavaGameMessageManager.Call("showOrHideBannerAd", isShow);

    /// <summary>A height in density-independent units as pixels: density × h + 0.5, not cut to a whole number.</summary>
    public float GetBannerHeight(float h) => DisplayDensity() * h + 0.5f;

    /// <summary>
    /// Lowers <paramref name="ts"/>'s anchored position by the unsafe strip at the top of the screen:
    /// all of it when <paramref name="isFullNearTop"/>, else half. Each call moves it again.
    /// </summary>
    public void SetSafeTop(SceneNode ts, bool isFullNearTop = false)
    {
        if (ts is not RectNode rect)
        {
            return;
        }

        var safe = DeviceInfo.SafeArea;
        float gap = DeviceInfo.ScreenHeight - (safe.Y + safe.Height);
        var p = rect.AnchoredPosition;
        rect.AnchoredPosition = p with { Y = p.Y - (isFullNearTop ? gap : gap * 0.5f) };
    }

    /// <summary>The bottom edge of the safe area, in pixels from the bottom of the screen.</summary>
    public float GetSafeBottom() => DeviceInfo.SafeArea.Y;

    /// <summary>Adds one more click listener to the button on <paramref name="obj"/> itself; nothing when it has none.</summary>
    public void AddBtnListener(SceneObject? obj, Action<SceneObject> func)
    {
        if (obj is { IsDestroyed: false } && obj.GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(() => func(obj));
        }
    }

    /// <summary>Adds one more click listener to the button on the node's object; the node is passed back.</summary>
    public void AddBtnListener(SceneNode? ts, Action<SceneNode> func)
    {
        if (ts is { Object.IsDestroyed: false } && ts.Object.GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(() => func(ts));
        }
    }

    /// <summary>Gives every label on and below <paramref name="ts"/> (hidden ones too) the shell's font; text-mesh labels too when <paramref name="hasTMP"/>.</summary>
    public void InitPanelFont(SceneNode ts, bool hasTMP = false)
    {
        var labels = new List<Label>();
        ts.Object.GetComponentsInChildren(labels, includeInactive: true);
        foreach (var label in labels)
        {
            label.Font = QnVtFont;
        }

        if (hasTMP)
        {
            var meshLabels = new List<MeshLabel>();
            ts.Object.GetComponentsInChildren(meshLabels, includeInactive: true);
            foreach (var label in meshLabels)
            {
                label.Font = QnVtFont_TMP_While;
            }
        }
    }

    public string BattleVersion() => BattleVersionText;

    public int GetServerVersion() => serverVersion;

    public int GetAssetsVersion() => assetsVersion;

    public int GetTotalTime() => totalTime;

    public int GetStartLevel() => startLevel;

    public void SetStartLevel(int value) => startLevel = value;

    public int GetBattleType() => MatchSys.battleType;

    public int GetGameType() => GameType;

    public int GetGameId() => GameId;

    public int GetGameStatus() => (int)gameStatus;

    /// <summary>The host's user record with assets, as the host returns it.</summary>
    public string GetUserInfo() => JavaGameMessageManager.Call<string>("getUserInfoWithAssets");

    public void UpdateUserAssets(string? assetsJson) => QnUserInfo.UpdateUserAssets(assetsJson);

    /// <summary>Asks the host for a rewarded advert; when it shows none, the failure callback runs at once.</summary>
    public void ShowRewardAd(Action? successCB, Action? failedCB)
    {
        if (!QnAdsManager.ShowRewardAd(successCB, failedCB))
        {
            failedCB?.Invoke();
        }
    }

    /// <summary>GET without a query parameter: the five-argument form with an empty name and value.</summary>
    public void HttpGet(string url, bool hasToken, Action<string> callBack) => HttpGet(url, "", "", hasToken, callBack);

    public void HttpGet(string url, string queryName, string queryValue, bool hasToken, Action<string> callBack) =>
        netSvc?.HttpGet(url, queryName, queryValue, hasToken, callBack);

    public void HttpPost(string url, string contentTypeValue, bool takeToken, string bodyJson, Action<string> callBack) =>
        netSvc?.HttpPost(url, contentTypeValue, takeToken, bodyJson, callBack);

    /// <summary>Encrypts with the script key and vector of the settings.</summary>
    public string AESEncrypt(string str) =>
        MyTools.AESEncrypt(str, ShellSettings.Current.ScriptAesKey, ShellSettings.Current.ScriptAesIv);

    /// <summary>Decrypts with the script key and vector of the settings.</summary>
    public string AESDecrypt(string str) =>
        MyTools.AESDecrypt(str, ShellSettings.Current.ScriptAesKey, ShellSettings.Current.ScriptAesIv);

    private static float DisplayDensity()
    {
        var resources = HostBridge.Current.CallStatic<HostObject>(HostClassNames.Resources, "getSystem");
        return resources.Call<HostObject>("getDisplayMetrics").Get<float>("density");
    }
}
