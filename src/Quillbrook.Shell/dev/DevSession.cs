using Quillbrook.Engine;
using Quillbrook.Engine.Device;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Scenes;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.Shell.Dev;

/// <summary>
/// What <c>--dev</c> adds to a run: the script-error overlay and, with a source folder, hot reload
/// (on a change of the source, or F5). Nothing of it exists in a run without <c>--dev</c>.
/// </summary>
public sealed class DevSession : IDisposable
{
    private readonly RecentLogSink _log = new();

    private DevSession(GameEngine engine, string? sourceDir, Action<string>? clipboard)
    {
        var obj = new SceneObject("DevTools");
        engine.Scenes.KeepAcrossScenes(obj);
        Overlay = obj.AddComponent<ErrorOverlay>();
        Overlay.Clipboard = clipboard ?? CopyToFile;
        Log.AddSink(_log);
        _log.ScriptErrorLogged = (source, text) => Report(source, text);
        LuaSvc.ErrorObserver = (source, text) =>
        {
            Report(source, text);
            return true;
        };
        if (sourceDir is not null)
        {
            Reload = new HotReload(sourceDir, Report) { Reloading = Overlay.Reset };
        }

        Overlay.ReloadRequested = () =>
        {
            if (Reload is null)
            {
                Report("reload", "nothing to reload from: this run was started without a package source folder");
            }
            else
            {
                Reload.Reload();
            }
        };
        obj.AddComponent<DevPump>().Session = this;
    }

    /// <summary>The error overlay.</summary>
    public ErrorOverlay Overlay { get; }

    /// <summary>Hot reload, when the run knows the package's source folder.</summary>
    public HotReload? Reload { get; }

    /// <summary>Starts the development tools on a running engine (after the boot scene loaded).</summary>
    public static DevSession Start(GameEngine engine, string? sourceDir, Action<string>? clipboard) => new(engine, sourceDir, clipboard);

    /// <summary>Queues an error for the overlay.</summary>
    public void Report(string source, string text) => Overlay.Report(new ScriptError(source, text, _log.Lines));

    /// <inheritdoc />
    public void Dispose()
    {
        LuaSvc.ErrorObserver = null;
        Log.RemoveSink(_log);
        Reload?.Dispose();
    }

    internal void Poll() => Reload?.Poll();

    // Without a window there is no clipboard: the copy key leaves the report in the data directory.
    private static void CopyToFile(string text)
    {
        var path = Path.Combine(DeviceInfo.DataDirectory, "last-script-error.txt");
        try
        {
            File.WriteAllText(path, text);
            Log.Info("script error copied to " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("cannot write " + path + ": " + e.Message);
        }
    }
}
