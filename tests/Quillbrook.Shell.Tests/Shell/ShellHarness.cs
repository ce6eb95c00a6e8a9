using System.Text.Json.Nodes;
using Quillbrook.App.Host;
using Quillbrook.Engine;
using Quillbrook.Engine.Host;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Scenes;
using Quillbrook.Shell;
using Quillbrook.Shell.Services;

namespace Quillbrook.Shell.Tests.Shell;

/// <summary>
/// A headless engine with the desktop host and a package folder of its own: boots the shell on a launch
/// text and a host profile, and shows what the host was told.
/// </summary>
public sealed class ShellHarness : IDisposable
{
    private ShellHarness(HostProfile profile, string? launch, bool window = false)
    {
        Window = window;
        Dir = Directory.CreateTempSubdirectory("qb-shell-").FullName;
        PackageDir = Path.Combine(Dir, "game") + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(PackageDir);
        GameRoot.ResetRun();
        ShellSettings.Current = new ShellSettings();
        GameRoot.androidPackageName = ShellSettings.Current.HostPackageId;
        Bridge = new HostBridge();
        HostBridge.Current = Bridge;
        Profile = profile;
        Launch = launch;
        Log.AddSink(Logs);
    }

    public string Dir { get; }

    /// <summary>The package folder, ending with a separator.</summary>
    public string PackageDir { get; }

    public HostBridge Bridge { get; }

    public HostProfile Profile { get; }

    public string? Launch { get; private set; }

    public MemoryLogSink Logs { get; } = new();

    public DesktopHost Host { get; private set; } = null!;

    public GameEngine Engine { get; private set; } = null!;

    /// <summary>The gameRunError messages, in order.</summary>
    public IReadOnlyList<string> Errors => Host.GameRunErrors;

    /// <summary>How often the activity was finished.</summary>
    public int Finishes => Host.Calls.Count(c => c.Member == "finish" && c.Error is null);

    /// <summary>A harness whose launch text is built once the package folder exists.</summary>
    public static ShellHarness Create(HostProfile? profile = null) => new(profile ?? TestProfiles.User(), null);

    /// <summary>A harness that boots in a real window (the caller provides the display).</summary>
    public static ShellHarness CreateWindowed(HostProfile profile) => new(profile, null, window: true);

    /// <summary>True when the engine draws in a real window.</summary>
    public bool Window { get; }

    /// <summary>A launch record for the harness's package folder.</summary>
    public string LaunchFor(string? path = null, int gameType = 0, string ip = "127.0.0.1", int port = 1) =>
        new JsonObject
        {
            ["gameAssetsPath"] = path ?? PackageDir,
            ["sign"] = "launch-signature-0123456789",
            ["gameType"] = gameType,
            ["ip"] = ip,
            ["port"] = port,
            ["versionCode"] = 7,
        }.ToJsonString();

    /// <summary>Writes config.txt with the given content.</summary>
    public ShellHarness WithConfig(string content)
    {
        File.WriteAllText(PackageDir + "config.txt", content);
        return this;
    }

    /// <summary>Boots the shell from the built-in boot scene with this launch text.</summary>
    public ShellHarness Boot(string? launch)
    {
        Start(launch);
        BootEngine.LoadBootScene(Engine);
        return this;
    }

    /// <summary>
    /// Boots the shell on a root object made here: its children in the given order and active states, the
    /// sound service, then the game root (whose creation boots).
    /// </summary>
    public ShellHarness BootOn(string? launch, params (string Name, bool Active)[] children)
    {
        Start(launch);
        var root = new SceneObject("Root");
        foreach (var (name, active) in children)
        {
            new SceneObject(name, root).SetActive(active);
        }

        root.AddComponent<SoundSvc>();
        root.AddComponent<GameRoot>();
        return this;
    }

    /// <summary>Runs frames of a sixtieth of a second, delivering the host's messages.</summary>
    public void Frames(int count, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < count; i++)
        {
            BootEngine.Frame(Engine, Host, seconds);
        }
    }

    private void Start(string? launch)
    {
        Launch = launch;
        Host = new DesktopHost(Profile, launch, ShellSettings.Current.HostPackageId);
        Host.Attach(Bridge);
        Engine = BootEngine.Create(headless: !Window, Path.Combine(Dir, "data"));
    }

    public GameRoot Root => GameRoot.Instance ?? throw new InvalidOperationException("no root booted");

    public void Dispose()
    {
        Engine?.Dispose();
        Log.RemoveSink(Logs);
        GameRoot.ResetRun();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
