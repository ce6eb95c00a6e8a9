using System.Text;
using Quillbrook.Engine.Logging;
using Quillbrook.Lua.Binding;
using Quillbrook.Lua.Loading;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua;

public sealed unsafe partial class LuaRuntime
{
    /// <summary>
    /// Package scripts are untrusted: sandbox.lua cuts the standard libraries down to what they may use (see
    /// docs/scripting.md) and routes files, loading and coroutines through the functions below and the hook.
    /// </summary>
    private void InstallSandbox()
    {
        var l = State;
        var bytes = BuiltInScripts.Read("sandbox.lua");
        fixed (byte* p = bytes)
        {
            if (LuaApi.luaL_loadbufferx(l, p, (nuint)bytes.Length, "=[sandbox]", "t") != LuaApi.Ok)
            {
                throw new InvalidOperationException("sandbox: " + ErrorText(l, -1));
            }
        }

        LuaApi.lua_createtable(l, 0, 4);
        (string Name, Func<IntPtr, int> Body)[] functions =
        [
            ("path", OpenPath),
            ("remove", RemoveFile),
            ("rename", RenameFile),
            ("script", ReadScript),
            ("charge", ChargeWrite),
        ];
        foreach (var (name, body) in functions)
        {
            Classes.Track(new RawFunction(this, "files", name, body)).PushRaw(l);
            LuaApi.lua_setfield(l, -2, name);
        }

        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _helpersRef);
        if (!ProtectedCall(2, 0, out string? error))
        {
            throw new InvalidOperationException("sandbox: " + error);
        }
    }

    // (name, mode) -> the path to open | nil, message (no such file) | false, message (refused).
    private int OpenPath(IntPtr l)
    {
        string? name = LuaApi.lua_type(l, 1) == LuaApi.TString ? LuaApi.ToStringValue(l, 1) : null;
        string mode = LuaApi.ToStringValue(l, 2) ?? "r";
        if (name is null)
        {
            return Refuse(l, "bad argument #1 (file name expected)");
        }

        if (ScriptPaths.Problem(name) is { } problem)
        {
            return Refuse(l, problem);
        }

        if (mode.IndexOfAny(['w', 'a', '+']) < 0)
        {
            var found = Loader.FindReadable(name, out var fallback, out bool linked);
            if (linked)
            {
                return Refuse(l, "'" + name + "': links are not followed");
            }

            if (found is null && fallback is null)
            {
                LuaApi.lua_pushnil(l);
                LuaApi.PushString(l, name + ": No such file or directory");
                return 2;
            }

            if (found is not null)
            {
                // Opening a FIFO or a device for reading would block or never end: only regular files are read.
                try
                {
                    Engine.IO.GuardedFile.Check(found, long.MaxValue);
                }
                catch (IOException e)
                {
                    return Refuse(l, e.Message);
                }
            }

            LuaApi.PushString(l, found ?? fallback);
            return 1;
        }

        if (OwnFile(name, out var path) is { } refused)
        {
            return Refuse(l, refused);
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (mode.StartsWith('w'))
            {
                // Opening for writing empties the file: its bytes no longer count.
                Release(path!);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LuaApi.lua_pushnil(l);
            LuaApi.PushString(l, name + ": " + e.Message);
            return 2;
        }

        LuaApi.PushString(l, path);
        return 1;
    }

    private int RemoveFile(IntPtr l) => FileChange(l, 1, (from, _) =>
    {
        if (!File.Exists(from))
        {
            throw new FileNotFoundException("No such file or directory");
        }

        long size = new FileInfo(from).Length;
        File.Delete(from);
        Release(from, size);
    });

    private int RenameFile(IntPtr l) => FileChange(l, 2, (from, to) =>
    {
        long replaced = File.Exists(to) ? new FileInfo(to!).Length : 0;
        File.Move(from, to!, overwrite: true);
        Release(to!, replaced);
    });

    // Bytes the game's own files hold, counted from the folder the first time it is needed, then kept up to date.
    private long _filesBytes = -1;

    // (bytes about to be written to a file of the own folder) -> true, or false past the limit (the write then fails).
    private int ChargeWrite(IntPtr l)
    {
        long n = LuaApi.lua_tointegerx(l, 1, null);
        long limit = Loader.FilesLimitBytes;
        if (limit > 0 && FilesBytes() + n > limit)
        {
            LuaApi.lua_pushboolean(l, 0);
            LuaApi.PushString(l, $"this game's files may hold at most {limit >> 20} MiB");
            return 2;
        }

        _filesBytes = FilesBytes() + n;
        LuaApi.lua_pushboolean(l, 1);
        return 1;
    }

    private long FilesBytes()
    {
        if (_filesBytes < 0)
        {
            _filesBytes = Loader.FilesDirectory is { } own && Directory.Exists(own)
                ? new DirectoryInfo(own).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length)
                : 0;
        }

        return _filesBytes;
    }

    private void Release(string path, long? bytes = null)
    {
        long size = bytes ?? (File.Exists(path) ? new FileInfo(path).Length : 0);
        _filesBytes = Math.Max(0, FilesBytes() - size);
    }

    // os.remove / os.rename inside the game's own folder: true | nil, message | false, message (refused).
    private int FileChange(IntPtr l, int names, Action<string, string?> change)
    {
        var paths = new string?[2];
        for (int i = 0; i < names; i++)
        {
            string? name = LuaApi.lua_type(l, i + 1) == LuaApi.TString ? LuaApi.ToStringValue(l, i + 1) : null;
            if (name is null)
            {
                return Refuse(l, $"bad argument #{i + 1} (file name expected)");
            }

            var refused = ScriptPaths.Problem(name) ?? OwnFile(name, out paths[i]);
            if (refused is not null)
            {
                return Refuse(l, refused);
            }
        }

        try
        {
            change(paths[0]!, paths[1]);
            LuaApi.lua_pushboolean(l, 1);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LuaApi.lua_pushnil(l);
            LuaApi.PushString(l, LuaApi.ToStringValue(l, 1) + ": " + e.Message);
            return 2;
        }
    }

    // The path of a checked relative name in the game's own folder, or why there is none.
    private string? OwnFile(string name, out string? path)
    {
        path = null;
        if (Loader.FilesDirectory is not { } own)
        {
            return "this game has no folder of its own to write in";
        }

        path = ScriptPaths.Under(own, name);
        return path is null ? "'" + name + "': links are not followed" : null;
    }

    // (name) -> source text, chunk name | nil, message (not found) | false, message (refused): for dofile and loadfile.
    private int ReadScript(IntPtr l)
    {
        string? name = LuaApi.lua_type(l, 1) == LuaApi.TString ? LuaApi.ToStringValue(l, 1) : null;
        if (string.IsNullOrEmpty(name))
        {
            return Refuse(l, "bad argument #1 (script name expected; scripts have no standard input)");
        }

        LoadedScript? script;
        try
        {
            script = Loader.Find(name);
        }
        catch (LuaScriptException e)
        {
            return Refuse(l, e.Message);
        }

        if (script is null)
        {
            LuaApi.lua_pushnil(l);
            LuaApi.PushString(l, "cannot find script '" + ScriptLoader.ScriptFileName(name) + "': " + Loader.DescribeLookup(name));
            return 2;
        }

        LuaApi.PushBytes(l, script.Source);
        LuaApi.PushString(l, "@" + script.ChunkName);
        return 2;
    }

    private static int Refuse(IntPtr l, string message)
    {
        LuaApi.lua_pushboolean(l, 0);
        LuaApi.PushString(l, message);
        return 2;
    }

    /// <summary>package.searchers becomes { preload, our loader }: the C-module and path searchers go.</summary>
    private void InstallSearcher()
    {
        var l = State;
        LuaApi.lua_getglobal(l, "package");
        LuaApi.lua_getfield(l, -1, "searchers");
        for (long i = LuaApi.lua_rawlen(l, -1); i >= 2; i--)
        {
            LuaApi.lua_pushnil(l);
            LuaApi.lua_rawseti(l, -2, i);
        }

        Classes.Track(new RawFunction(this, "package", "searcher", Search)).PushRaw(l);
        LuaApi.lua_rawseti(l, -2, 2);
        LuaApi.lua_pop(l, 2);
    }

    private int Search(IntPtr l)
    {
        string name = LuaApi.ToStringValue(l, 1) ?? "";
        LoadedScript? script;
        try
        {
            script = name.Length == 0 ? null : Loader.Find(name);
            if (script is null && name.Contains('.') && !name.EndsWith(".lua", StringComparison.Ordinal))
            {
                // "game.util" may also live at game/util.lua.
                script = Loader.Find(name.Replace('.', '/'));
            }
        }
        catch (LuaScriptException e)
        {
            // require then ends with its usual "module 'x' not found:" and this reason.
            LuaApi.PushString(l, e.Message);
            return 1;
        }

        if (script is null)
        {
            LuaApi.PushString(l, "no script '" + name + "' (" + Loader.DescribeLookup(name) + ")");
            return 1;
        }

        int status = LoadText(l, script.Source, "@" + script.ChunkName);

        if (status != LuaApi.Ok)
        {
            string message = ErrorText(l, -1);
            LuaApi.lua_pop(l, 1);
            throw new LuaArgumentException("error loading module '" + name + "': " + message);
        }

        LuaApi.PushString(l, script.ChunkName);
        return 2;
    }

    /// <summary>print goes to the engine log; Debugger.Log / LogWarning / LogError write at their level.</summary>
    private void InstallLogFunctions()
    {
        var l = State;
        Classes.Track(new RawFunction(this, "_G", "print", L => WriteLog(L, LogLevel.Info, 1))).PushRaw(l);
        LuaApi.lua_setglobal(l, "print");
        LuaApi.lua_createtable(l, 0, 3);
        (string Name, LogLevel Level)[] entries = [("Log", LogLevel.Info), ("LogWarning", LogLevel.Warning), ("LogError", LogLevel.Error)];
        foreach (var (name, level) in entries)
        {
            Classes.Track(new RawFunction(this, "Debugger", name, L => WriteLog(L, level, 1))).PushRaw(l);
            LuaApi.lua_setfield(l, -2, name);
        }

        LuaApi.lua_setglobal(l, "Debugger");
    }

    private int WriteLog(IntPtr l, LogLevel level, int first)
    {
        int top = LuaApi.lua_gettop(l);
        var text = new StringBuilder();
        for (int i = first; i <= top; i++)
        {
            if (i > first)
            {
                text.Append('\t');
            }

            text.Append(DescribeValue(l, i));
        }

        Log.Write(level, text.ToString());
        return 0;
    }

    /// <summary>A value's text the way tostring shows plain values; tables and objects by their __tostring or kind.</summary>
    internal string DescribeValue(IntPtr l, int idx)
    {
        idx = LuaApi.lua_absindex(l, idx);
        switch (LuaApi.lua_type(l, idx))
        {
            case LuaApi.TNil:
                return "nil";
            case LuaApi.TBoolean:
                return LuaApi.lua_toboolean(l, idx) != 0 ? "true" : "false";
            case LuaApi.TString:
                return LuaApi.ToStringValue(l, idx) ?? "";
            case LuaApi.TNumber:
                LuaApi.lua_pushvalue(l, idx);
                string n = LuaApi.ToStringValue(l, -1) ?? "";
                LuaApi.lua_pop(l, 1);
                return n;
            default:
                // The tostring of the start: a script may have replaced the global or put a raising metatable on _G.
                LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _tostringRef);
                LuaApi.lua_pushvalue(l, idx);
                int status = PCall(l, 1, 1, 0);
                FinishCall();
                if (status != LuaApi.Ok)
                {
                    LuaApi.lua_pop(l, 1);
                    return "(" + (LuaType)LuaApi.lua_type(l, idx) + ")";
                }

                string s = LuaApi.ToStringValue(l, -1) ?? "";
                LuaApi.lua_pop(l, 1);
                return s;
        }
    }
}
