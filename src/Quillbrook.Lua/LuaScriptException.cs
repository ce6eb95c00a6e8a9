namespace Quillbrook.Lua;

/// <summary>A script failed to load or raised an error; the message carries the chunk name, line and traceback.</summary>
public sealed class LuaScriptException(string message) : Exception(message)
{
}
