using Quillbrook.Engine.Host;
using Quillbrook.Shell;
using Quillbrook.Shell.Host;

namespace Quillbrook.App.Host;

/// <summary>
/// The host application on the desktop: offers the host classes the shell calls, answers from a profile,
/// records every call in order, and ends the run when the activity is finished.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>Name under which the activity's class is offered (the shell only reaches it through getCurrentActivity).</summary>
    public const string ActivityClass = "android.app.Activity";

    /// <summary>Name under which the intent's class is offered.</summary>
    public const string IntentClass = "android.content.Intent";

    /// <summary>Name under which the display metrics' class is offered.</summary>
    public const string DisplayMetricsClass = "android.util.DisplayMetrics";

    private readonly HostProfile _profile;
    private readonly List<HostCall> _calls = [];
    private readonly List<string> _errors = [];
    private readonly List<(int Due, string ObjectName, string Method)> _adAnswers = [];
    private readonly Activity _activity;
    private int _frame;
    private int _adRequests;

    /// <summary>Creates the host for one run with the activity's data string.</summary>
    public DesktopHost(HostProfile profile, string? dataString, string packageId)
    {
        _profile = profile;
        PackageId = packageId;
        DataString = dataString;
        _activity = new Activity(this);
        SecretMask.Add(profile.Token);
    }

    /// <summary>The host package id the classes are registered under.</summary>
    public string PackageId { get; }

    /// <summary>The launch text the activity's intent carries.</summary>
    public string? DataString { get; }

    /// <summary>The profile this host answers from.</summary>
    public HostProfile Profile => _profile;

    /// <summary>True once the shell finished the activity: the run ends after the current frame.</summary>
    public bool Finished { get; private set; }

    /// <summary>Every gameRunError message, in order.</summary>
    public IReadOnlyList<string> GameRunErrors => _errors;

    /// <summary>The value of gameOverWithResult, when it was called.</summary>
    public int? GameOverResult { get; private set; }

    /// <summary>Every call the shell made into this host, in order; a call that failed in the host carries its error.</summary>
    public IReadOnlyList<HostCall> Calls
    {
        get
        {
            lock (_calls)
            {
                return _calls.ToArray();
            }
        }
    }

    /// <summary>Registers the host classes on the bridge and starts recording its calls.</summary>
    public void Attach(HostBridge bridge)
    {
        _bridge = bridge;
        bridge.Called += Record;
        bridge.CallFailed += Record;
        bridge.Register(new HostClass(HostClassNames.GameMessageManager(PackageId))
            .Constructor(() => new MessageManager(this))
            .Method<MessageManager>("getBuildConfig", (_, _) => Answer("getBuildConfig", _profile.Debug))
            .Method<MessageManager>("getRefreshRate", (_, _) => Answer("getRefreshRate", _profile.RefreshRate))
            .Method<MessageManager>("getToken", (_, _) => Answer("getToken", _profile.Token))
            .Method<MessageManager>("getUserInfo", (_, _) => Answer("getUserInfo", HostProfile.AsText(_profile.UserInfo)))
            .Method<MessageManager>("getUserInfoWithAssets", (_, _) =>
                Answer("getUserInfoWithAssets", HostProfile.AsText(_profile.UserInfoWithAssets ?? _profile.UserInfo)))
            .Method<MessageManager>("updateUserAssets", (_, _) => Answer("updateUserAssets", _profile.UpdateUserAssets))
            .Method<MessageManager>("getGameSound", (_, _) => Answer("getGameSound", _profile.GameSound))
            .Method<MessageManager>("gameRunError", (_, args) => GameRunError(Text(args)))
            .Method<MessageManager>("gameOverWithResult", (_, args) => GameOverWithResult(args))
            .Method<MessageManager>("backPressSwitch", (_, _) => Answer<object?>("backPressSwitch", null))
            .Method<MessageManager>("showOrHideBannerAd", (_, _) => Answer<object?>("showOrHideBannerAd", null))
            .Method<MessageManager>("showRewardAd", (_, args) => ShowRewardAd(Text(args))));
        bridge.Register(new HostClass(HostClassNames.CustomVessaPlayer(PackageId))
            .Static("getCurrentActivity", _ => Answer("getCurrentActivity", _profile.Activity ? _activity : null)));
        bridge.Register(new HostClass(ActivityClass)
            .Wraps<Activity>()
            .Method<Activity>("getIntent", (a, _) => Answer("getIntent", _profile.Intent ? a.Intent : null))
            .Method<Activity>("finish", (_, _) => Finish()));
        bridge.Register(new HostClass(IntentClass)
            .Wraps<Intent>()
            .Method<Intent>("getDataString", (i, _) => Answer("getDataString", i.DataString)));
        bridge.Register(new HostClass(HostClassNames.Resources)
            .Wraps<Resources>()
            .Static("getSystem", _ => Answer("getSystem", new Resources()))
            .Method<Resources>("getDisplayMetrics", (_, _) => Answer("getDisplayMetrics", new DisplayMetrics(_profile.Density))));
        bridge.Register(new HostClass(DisplayMetricsClass)
            .Wraps<DisplayMetrics>()
            .Field<DisplayMetrics>("density", m => Answer("density", m.Density)));
    }

    private HostBridge? _bridge;

    /// <summary>Called once a frame: sends the advert answers that are due to their callback objects.</summary>
    public void OnFrame()
    {
        _frame++;
        for (var i = 0; i < _adAnswers.Count; i++)
        {
            var (due, name, method) = _adAnswers[i];
            if (due <= _frame)
            {
                _bridge?.SendMessage(name, method);
                _adAnswers.RemoveAt(i--);
            }
        }
    }

    private void Record(HostCall call)
    {
        lock (_calls)
        {
            _calls.Add(call);
        }
    }

    // Every answer goes through here so that the profile can make any member fail.
    private T Answer<T>(string member, T value) =>
        _profile.Fail.Contains(member)
            ? throw new InvalidOperationException($"the host failed in {member} (host profile)")
            : value;

    private object? GameRunError(string? message)
    {
        Answer<object?>("gameRunError", null);
        _errors.Add(message ?? "");
        return null;
    }

    private object? GameOverWithResult(object?[] args)
    {
        Answer<object?>("gameOverWithResult", null);
        GameOverResult = args.Length > 0 && args[0] is int result ? result : null;
        return null;
    }

    private object? Finish()
    {
        Answer<object?>("finish", null);
        Finished = true;
        return null;
    }

    private object ShowRewardAd(string? objectName)
    {
        Answer<object?>("showRewardAd", null);
        var answers = _profile.RewardAds;
        var answer = answers.Count == 0 ? "refuse" : answers[Math.Min(_adRequests, answers.Count - 1)];
        _adRequests++;
        if (answer == "refuse" || string.IsNullOrEmpty(objectName))
        {
            return false;
        }

        _adAnswers.Add((_frame + Math.Max(1, _profile.RewardAdFrames), objectName, answer == "finish" ? "RewardAdFinish" : "RewardAdSkip"));
        return true;
    }

    private static string? Text(object?[] args) => args.Length > 0 ? args[0] as string : null;

    private sealed class MessageManager(DesktopHost host)
    {
        public DesktopHost Host { get; } = host;
    }

    private sealed class Activity(DesktopHost host)
    {
        public Intent Intent { get; } = new(host.DataString);
    }

    private sealed class Intent(string? dataString)
    {
        public string? DataString { get; } = dataString;
    }

    private sealed class Resources;

    private sealed class DisplayMetrics(float density)
    {
        public float Density { get; } = density;
    }
}
