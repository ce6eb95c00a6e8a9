using Quillbrook.Lua.Native;

namespace Quillbrook.Lua.Binding;

/// <summary>A bound function that reads the Lua stack itself (variadic helpers, module functions).</summary>
internal sealed class RawFunction(LuaRuntime runtime, string className, string name, Func<IntPtr, int> body)
    : BoundMember(runtime, className, name)
{
    public override int Invoke(IntPtr L) => body(L);
}

/// <summary>The metamethods every class shares: finaliser, identity and text form.</summary>
internal sealed class MetaMember(LuaRuntime runtime, string className, string name) : BoundMember(runtime, className, name)
{
    public override int Invoke(IntPtr L)
    {
        switch (Name)
        {
            case "__gc":
                Runtime.Objects.Release(ObjectTable.HandleAt(L, 1));
                return 0;
            case "__eq":
                int a = ObjectTable.HandleAt(L, 1);
                LuaApi.lua_pushboolean(L, a != 0 && a == ObjectTable.HandleAt(L, 2) ? 1 : 0);
                return 1;
            default:
                object? o = Runtime.Objects.FromStack(L, 1);
                string? text = null;
                try
                {
                    text = o?.ToString();
                }
                catch
                {
                    // A failing ToString still gets a text form.
                }

                LuaApi.PushString(L, text ?? ClassName + ": (released)");
                return 1;
        }
    }
}
