using System.IO.Compression;
using Quillbrook.Engine.Logging;
using Quillbrook.Lua;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.Shell.Dev;

/// <summary>
/// Development runs: re-packs the package from its source folder and re-runs the main script in the same
/// Lua state. Every script of the new bundle is compiled first: a syntax error stops the reload and the running
/// game stays exactly as it was. Then <c>Main.OnReload()</c> (optional) runs; the table it returns is handed to
/// <c>Main.OnReloaded(saved)</c> after the new main script ran. Before the new main script runs, what the old
/// scripts left behind is removed: modules they defined are dropped from <c>package.loaded</c> (so <c>require</c>
/// loads them again), the frame events lose their handlers (and with them the coroutines they resumed), and every
/// callback the old scripts handed to the shell (button and input listeners, tween and sequence callbacks, HTTP and
/// ad answers, collision checks) is released, so it never runs again. Tweens keep playing: a looping one is the
/// author's to kill in <c>OnReload</c>. The battle connection is never touched.
/// </summary>
public sealed class HotReload : IDisposable
{
    private const string ReloadScript = """
        local main, modules = ...
        local M = rawget(_G, main)
        local saved
        if type(M) == "table" and type(M.OnReload) == "function" then saved = M.OnReload() end
        for _, name in ipairs(modules) do package.loaded[name] = nil end
        UpdateBeat:Clear()
        LateUpdateBeat:Clear()
        FixedUpdateBeat:Clear()
        rawset(_G, "__reload_saved", saved)
        """;

    private readonly string _sourceDir;
    private readonly FileSystemWatcher? _watcher;
    private readonly Action<string, string> _report;
    private long _changedAt;

    /// <summary>Watches <paramref name="sourceDir"/> when <paramref name="watch"/> is set; errors go to <paramref name="report"/> (source, text).</summary>
    public HotReload(string sourceDir, Action<string, string> report, bool watch = true)
    {
        _sourceDir = Path.GetFullPath(sourceDir);
        _report = report;
        if (watch && Directory.Exists(_sourceDir))
        {
            _watcher = new FileSystemWatcher(_sourceDir) { IncludeSubdirectories = true, EnableRaisingEvents = true };
            _watcher.Changed += OnChanged;
            _watcher.Created += OnChanged;
            _watcher.Renamed += OnChanged;
            _watcher.Deleted += OnChanged;
        }
    }

    /// <summary>Called as a reload starts (the overlay clears).</summary>
    public Action? Reloading { get; set; }

    /// <summary>How many reloads ran.</summary>
    public int Count { get; private set; }

    /// <summary>Called once a frame: reloads when the source changed and has been quiet for a moment.</summary>
    public void Poll()
    {
        long at = Interlocked.Read(ref _changedAt);
        if (at != 0 && Environment.TickCount64 - at > 300 && Interlocked.CompareExchange(ref _changedAt, 0, at) == at)
        {
            Reload();
        }
    }

    /// <summary>Re-packs and re-runs the main script now; false (with the error reported) when it could not.</summary>
    public bool Reload()
    {
        Reloading?.Invoke();
        var loadSvc = GameRoot.Instance?.loadSvc;
        var luaSvc = LuaSvc.Instance;
        if (loadSvc is null || luaSvc is null || string.IsNullOrEmpty(loadSvc.MainLuaFileName) || string.IsNullOrEmpty(loadSvc.tempPath))
        {
            _report("reload", "no package is running yet");
            return false;
        }

        string[] modules;
        string? syntaxError;
        try
        {
            PackageBuilder.Build(_sourceDir, loadSvc.tempPath);
            var bundle = Path.Combine(loadSvc.tempPath, PackageBuilder.LuaBundleFileName);
            syntaxError = FirstSyntaxError(bundle, luaSvc.luaState);
            modules = syntaxError is null ? CopyScripts(bundle, loadSvc.luaSavePath) : [];
        }
        catch (Exception e) when (e is PackageFormatException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return Failed("pack", e.Message);
        }

        var lua = luaSvc.luaState;
        var main = loadSvc.MainLuaFileName;
        if (syntaxError is not null)
        {
            return Failed("reload", syntaxError);
        }

        try
        {
            lua.DoString("(function(...)\n" + ReloadScript + "\nend)(" + LuaText(main) + ", {" + string.Join(",", modules.Select(LuaText)) + "})", "HotReload");
        }
        catch (LuaScriptException e)
        {
            _report(main + ".OnReload", e.Message);
        }

        int released = lua.ReleaseCallbacks();
        try
        {
            lua.DoFile(main);
        }
        catch (LuaScriptException e)
        {
            // The old scripts' handlers are gone by now: the game stops where the new main script failed.
            return Failed("DoFile " + main, e.Message);
        }

        luaSvc.DoString("local M, s = rawget(_G, " + LuaText(main) + "), __reload_saved; __reload_saved = nil; if type(M) == 'table' and type(M.OnReloaded) == 'function' then M.OnReloaded(s) end");
        Count++;
        Log.Info($"reloaded {main} from {_sourceDir} ({modules.Length} scripts, {released} old callbacks released)");
        return true;
    }

    private bool Failed(string source, string error)
    {
        Log.Error("reload failed: " + error);
        _report(source, error);
        return false;
    }

    /// <inheritdoc />
    public void Dispose() => _watcher?.Dispose();

    // Every script is compiled (not run) before anything of the running game changes.
    private static string? FirstSyntaxError(string bundle, LuaRuntime lua)
    {
        using var zip = ZipFile.OpenRead(bundle);
        foreach (var entry in zip.Entries)
        {
            if (!entry.Name.EndsWith(".lua", StringComparison.Ordinal))
            {
                continue;
            }

            using var stream = entry.Open();
            using var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            if (lua.SyntaxError(bytes.ToArray(), entry.FullName) is { } error)
            {
                return error;
            }
        }

        return null;
    }

    // Writes the bundle's scripts where the loader finds them; returns their module names.
    private static string[] CopyScripts(string bundle, string saveDir)
    {
        var names = new List<string>();
        Directory.CreateDirectory(saveDir);
        using var zip = ZipFile.OpenRead(bundle);
        foreach (var entry in zip.Entries)
        {
            if (!entry.Name.EndsWith(".lua", StringComparison.Ordinal))
            {
                continue;
            }

            if (PackageNames.Problem(entry.FullName) is { } problem)
            {
                throw new InvalidDataException(problem);
            }

            var target = Path.Combine(saveDir, entry.FullName);
            entry.ExtractToFile(target + ".tmp", overwrite: true);
            File.Move(target + ".tmp", target, overwrite: true);
            names.Add(entry.FullName[..^".lua".Length]);
        }

        return names.ToArray();
    }

    private static string LuaText(string text) =>
        "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal) + "\"";

    private void OnChanged(object sender, FileSystemEventArgs e) => Interlocked.Exchange(ref _changedAt, Environment.TickCount64);
}
