/*
 * Answers a client's questions about held scripts: the call stack, the scopes of a frame and the
 * values in them. Stop calls OpenStore before it reports the stop and CloseStore when the stop
 * ends. In between, StackTrace gives out frame ids, Scopes turns a frame id into references, and
 * Variables expands a reference into rows. A row that holds a table or bound object gets a
 * reference of its own, so the client walks a value one level per request. The reference list and
 * the Lua table behind it last for one stop.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Quillbrook.Lua.Binding;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua.Debugging;

public sealed unsafe partial class ScriptDebugger
{
    // A table shows at most this many children: a client can still evaluate the rest.
    private const int MaxChildren = 500;
    private const int MaxText = 200;

    private readonly List<VariableSource> _references = [];
    private IntPtr _stoppedThread;
    /// <summary>
    /// Stack level of the first frame shown: 0 for a pause or a step, 2 or more for a script error,
    /// where the handler's own frames come first. BeginStep takes a value other than 0 as an error
    /// stop.
    /// </summary>
    private int _frameBase;
    private bool _resume;
    private string? _lastError;
    /// <summary>
    /// Registry reference of the Lua table that keeps shown values from being collected and lets
    /// them be found again by slot number.
    /// </summary>
    private int _storeRef;
    private int _stored;

    private enum SourceKind
    {
        Locals,
        Upvalues,
        Globals,
        Value,
    }

    // What a variables reference stands for while stopped: a frame's scope, or a kept value (index in the store).
    private readonly record struct VariableSource(SourceKind Kind, int Number);

    private void OpenStore(IntPtr l)
    {
        LuaApi.lua_createtable(l, 0, 0);
        _storeRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        _stored = 0;
        _references.Clear();
    }

    private void CloseStore(IntPtr l)
    {
        if (_runtime is { IsDisposed: false })
        {
            LuaApi.luaL_unref(l, LuaApi.RegistryIndex, _storeRef);
        }

        _storeRef = 0;
        _references.Clear();
    }

    /// <summary>
    /// Returns the count after adding, so the first reference is 1 and Variables subtracts 1 again:
    /// the protocol uses 0 for a value that cannot be expanded.
    /// </summary>
    private int Reference(SourceKind kind, int number)
    {
        _references.Add(new VariableSource(kind, number));
        return _references.Count;
    }

    private JsonObject StackTrace(int start, int count)
    {
        var l = _stoppedThread;
        var frames = new JsonArray();
        int total = Depth(l, _frameBase);
        LuaDebugRecord ar;
        for (int i = start; i < total && (count <= 0 || frames.Count < count); i++)
        {
            int level = _frameBase + i;
            if (DebugApi.lua_getstack(l, level, &ar) == 0 || DebugApi.lua_getinfo(l, "nSl", &ar) == 0)
            {
                break;
            }

            var what = DebugApi.Text(ar.What);
            var source = DebugApi.Text(ar.Source);

            // A function called by a C function (a frame event's xpcall) has no name: say where it was defined, as tracebacks do.
            var name = DebugApi.Text(ar.Name) ?? (what == "main" ? "main chunk"
                : source is not null && source.StartsWith('@') ? $"function <{Path.GetFileName(source[1..])}:{ar.LineDefined}>" : "?");
            // The id is the level plus 1, so level 0 does not become id 0. After an error with
            // _frameBase 2 the first frame is level 2 and gets id 3, which Scopes turns back into
            // 2. Lua gives -1 as the current line of a C function, shown here as 0.
            var frame = new JsonObject { ["id"] = level + 1, ["name"] = name, ["line"] = Math.Max(0, ar.CurrentLine), ["column"] = 1 };
            if (what == "C")
            {
                frame["name"] = "[C] " + name;
                frame["presentationHint"] = "subtle";
            }
            else if (source is not null && source.StartsWith('@'))
            {
                var chunk = source[1..];
                var s = new JsonObject { ["name"] = Path.GetFileName(chunk) };
                if (PathOf(chunk) is { } path)
                {
                    s["path"] = path;
                }

                frame["source"] = s;
            }

            frames.Add((JsonNode)frame);
        }

        return new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = total };
    }

    /// <summary>
    /// Only makes references; no value is read until the client expands one. For a level that does
    /// not exist ForEachLocal and ForEachUpvalue find no frame, so the list stays empty. Globals
    /// belong to no frame, so their number is not used.
    /// </summary>
    private JsonObject Scopes(int frameId)
    {
        int level = frameId - 1;
        return new JsonObject
        {
            ["scopes"] = new JsonArray(
                new JsonObject { ["name"] = "Locals", ["presentationHint"] = "locals", ["variablesReference"] = Reference(SourceKind.Locals, level), ["expensive"] = false },
                new JsonObject { ["name"] = "Upvalues", ["variablesReference"] = Reference(SourceKind.Upvalues, level), ["expensive"] = false },
                new JsonObject { ["name"] = "Globals", ["variablesReference"] = Reference(SourceKind.Globals, 0), ["expensive"] = true }),
        };
    }

    private JsonArray Variables(int reference)
    {
        var result = new JsonArray();
        if (reference <= 0 || reference > _references.Count)
        {
            return result;
        }

        var l = _stoppedThread;
        LuaApi.lua_checkstack(l, 8);
        int top = LuaApi.lua_gettop(l);
        var source = _references[reference - 1];
        // Bound getters may run below through lua_pcall; while this is set OnHook returns at once
        // and ErrorHandlerRef is 0.
        _inspecting = true;
        try
        {
            switch (source.Kind)
            {
                case SourceKind.Locals:
                    ForEachLocal(l, source.Number, (name, _) => result.Add((JsonNode)Variable(l, name)));
                    break;
                case SourceKind.Upvalues:
                    ForEachUpvalue(l, source.Number, (name, _) => result.Add((JsonNode)Variable(l, name)));
                    break;
                case SourceKind.Globals:
                    LuaApi.lua_pushglobaltable(l);
                    Children(l, result);
                    break;
                default:
                    LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _storeRef);
                    LuaApi.lua_rawgeti(l, -1, source.Number);
                    Children(l, result);
                    break;
            }
        }
        finally
        {
            _inspecting = false;
            // The script goes on with this same stack, so it must get back the height it had, also
            // when a read threw.
            LuaApi.lua_settop(l, top);
        }

        return result;
    }

    // Calls back with each named local of the frame on top of the stack (popped after the call).
    private static void ForEachLocal(IntPtr l, int level, Action<string, int> each)
    {
        LuaDebugRecord ar;
        if (DebugApi.lua_getstack(l, level, &ar) == 0)
        {
            return;
        }

        for (int i = 1; ; i++)
        {
            // lua_getlocal pushes a value only when it returns a name, so the break has nothing to
            // pop.
            var name = DebugApi.Text(DebugApi.lua_getlocal(l, &ar, i));
            if (name is null)
            {
                break;
            }

            // Lua gives its own slots, such as loop state and temporaries, names that start with a
            // parenthesis; they are skipped but still popped below.
            if (!name.StartsWith('('))
            {
                each(name, i);
            }

            LuaApi.lua_pop(l, 1);
        }
    }

    private static void ForEachUpvalue(IntPtr l, int level, Action<string, int> each)
    {
        LuaDebugRecord ar;
        if (DebugApi.lua_getstack(l, level, &ar) == 0 || DebugApi.lua_getinfo(l, "f", &ar) == 0)
        {
            return;
        }

        int fn = LuaApi.lua_gettop(l);
        for (int i = 1; ; i++)
        {
            var name = DebugApi.Text(DebugApi.lua_getupvalue(l, fn, i));
            if (name is null)
            {
                break;
            }

            // Upvalues of a C function have an empty name: the first shows as ?1, the second as
            // ?2.
            each(name.Length == 0 ? "?" + i.ToString(CultureInfo.InvariantCulture) : name, i);
            LuaApi.lua_pop(l, 1);
        }

        LuaApi.lua_pop(l, 1);
    }

    // The children of the table or bound object on top of the stack, read raw: no metamethod and no script code runs.
    private void Children(IntPtr l, JsonArray into)
    {
        int t = LuaApi.lua_gettop(l);
        var type = LuaApi.lua_type(l, t);
        if (type == LuaApi.TUserdata)
        {
            BoundFields(l, t, into);
            return;
        }

        if (type != LuaApi.TTable)
        {
            return;
        }

        var items = new List<(string Name, double Number, JsonObject Value)>();
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, t) != 0)
        {
            // The walk goes on past the limit without keeping more. As the cut comes before the
            // sort, a table of 600 entries shows the first 500 that lua_next met, not the 500
            // lowest keys.
            if (items.Count < MaxChildren)
            {
                var (name, number) = KeyName(l, -2);
                items.Add((name, number, Variable(l, name)));
            }

            LuaApi.lua_pop(l, 1);
        }

        // lua_next promises no order. Comparing numbers and not their text puts [2] before [10];
        // string keys tie at double.MaxValue and fall to the ordinal comparison, so the keys 10,
        // "b", 2, "a" come out as [2], [10], a, b.
        items.Sort((a, b) => a.Number != b.Number ? a.Number.CompareTo(b.Number) : string.CompareOrdinal(a.Name, b.Name));
        foreach (var item in items)
        {
            into.Add((JsonNode)item.Value);
        }

        if (LuaApi.lua_getmetatable(l, t) != 0)
        {
            into.Add((JsonNode)Variable(l, "(metatable)"));
            LuaApi.lua_pop(l, 1);
        }
    }

    // Numbers sort first, in order; then every other key by its text.
    private (string Name, double Number) KeyName(IntPtr l, int idx)
    {
        switch (LuaApi.lua_type(l, idx))
        {
            case LuaApi.TNumber:
                int isnum;
                double n = LuaApi.lua_tonumberx(l, idx, &isnum);
                return ("[" + ValueText(l, idx) + "]", n);
            case LuaApi.TString:
                return (LuaApi.ToStringValue(l, idx) ?? "", double.MaxValue);
            default:
                return ("[" + ValueText(l, idx) + "]", double.MaxValue);
        }
    }

    // A bound object's properties, read through their registered getters (C# code only, no script runs).
    private void BoundFields(IntPtr l, int obj, JsonArray into)
    {
        var runtime = _runtime!;
        var target = runtime.Objects.FromStack(l, obj);
        var info = target is null ? null : runtime.Classes.Find(target.GetType()) ?? runtime.Classes.Resolve(target.GetType());
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Goes from the object's own class to its bases; seen keeps the first of each name, so a
        // property redeclared in a derived class hides the base's.
        for (var c = info; c is not null; c = c.Base)
        {
            foreach (var member in c.Described)
            {
                if (member.Kind != LuaMemberKind.Property || !seen.Add(member.Name))
                {
                    continue;
                }

                LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, c.GettersRef);
                LuaApi.lua_getfield(l, -1, member.Name);
                LuaApi.lua_remove(l, -2);
                LuaApi.lua_pushvalue(l, obj);
                // The call asks for two results: the value and one that is dropped, or ErrorMarker
                // with the error on top. When lua_pcall itself fails it leaves just the error, and
                // the marker is not tested.
                if (LuaApi.lua_pcall(l, 1, 2, 0) != LuaApi.Ok || LuaApi.lua_touserdata(l, -2) == BoundMember.ErrorMarker)
                {
                    into.Add((JsonNode)new JsonObject { ["name"] = member.Name, ["value"] = "(cannot read: " + LuaRuntime.ErrorText(l, -1) + ")", ["variablesReference"] = 0 });
                    LuaApi.lua_settop(l, obj);
                    continue;
                }

                LuaApi.lua_pop(l, 1);
                into.Add((JsonNode)Variable(l, member.Name));
                // Children passes the top of the stack as obj, so this drops what the getter left
                // and keeps the object for the next property.
                LuaApi.lua_settop(l, obj);
            }
        }

        if (target is not null && info is null)
        {
            into.Add((JsonNode)new JsonObject { ["name"] = "(object)", ["value"] = Clip(SafeText(target)), ["variablesReference"] = 0 });
        }
    }

    // The value on top of the stack as a DAP variable; tables and bound objects get a reference to expand.
    private JsonObject Variable(IntPtr l, string name)
    {
        var type = LuaApi.lua_type(l, -1);
        int reference = 0;
        if (type == LuaApi.TTable || (type == LuaApi.TUserdata && _runtime!.Objects.FromStack(l, -1) is not null))
        {
            // A value takes a new slot even if it was shown before. After the three references of
            // one Scopes call the first table goes to slot 1 and gets reference 4. Nothing is
            // expanded here, so a table that contains itself does not recurse.
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _storeRef);
            LuaApi.lua_pushvalue(l, -2);
            LuaApi.lua_rawseti(l, -2, ++_stored);
            LuaApi.lua_pop(l, 1);
            reference = Reference(SourceKind.Value, _stored);
        }

        return new JsonObject
        {
            ["name"] = name,
            ["value"] = ValueText(l, -1),
            ["type"] = ((LuaType)type).ToString().ToLowerInvariant(),
            ["variablesReference"] = reference,
        };
    }

    private string ValueText(IntPtr l, int idx)
    {
        idx = LuaApi.lua_absindex(l, idx);
        switch (LuaApi.lua_type(l, idx))
        {
            case LuaApi.TString:
                return "\"" + Clip(LuaApi.ToStringValue(l, idx) ?? "") + "\"";
            case LuaApi.TNil or LuaApi.TBoolean or LuaApi.TNumber:
                return _runtime!.DescribeValue(l, idx);
            case LuaApi.TTable:
                return $"table: 0x{DebugApi.lua_topointer(l, idx):x}";
            case LuaApi.TFunction:
                LuaDebugRecord ar;
                LuaApi.lua_pushvalue(l, idx);
                // The ">" makes lua_getinfo pop the function it describes, so it is given a copy
                // and the value at idx stays in place.
                DebugApi.lua_getinfo(l, ">S", &ar);
                var src = DebugApi.Text(ar.Source);
                return src is not null && src.StartsWith('@') ? $"function {src[1..]}:{ar.LineDefined}" : "function (native)";
            case LuaApi.TUserdata:
                var o = _runtime!.Objects.FromStack(l, idx);
                if (o is null)
                {
                    return $"userdata: 0x{DebugApi.lua_topointer(l, idx):x}";
                }

                var text = SafeText(o);
                // A class that does not override ToString returns its full type name; then the
                // short name stands alone and the type is not shown twice.
                return text == o.GetType().FullName ? o.GetType().Name : o.GetType().Name + " " + Clip(text);
            default:
                return ((LuaType)LuaApi.lua_type(l, idx)).ToString().ToLowerInvariant();
        }
    }

    /// <summary>
    /// ToString is the object's own code. If its exception got through, Handle would answer the
    /// whole request with an error; caught here, it costs one value.
    /// </summary>
    private static string SafeText(object o)
    {
        try
        {
            return o.ToString() ?? "";
        }
        catch (Exception e)
        {
            return "(ToString failed: " + e.Message + ")";
        }
    }

    /// <summary>
    /// A text of 200 characters stays whole; one of 201 keeps its first 200 and gets the ellipsis.
    /// </summary>
    private static string Clip(string s) => s.Length <= MaxText ? s : s[..MaxText] + "…";
}
