namespace Quillbrook.Lua.Json;

/// <summary>A value cannot be encoded, or a text is not valid JSON.</summary>
internal sealed class JsonLuaException(string message) : Exception(message)
{
}
