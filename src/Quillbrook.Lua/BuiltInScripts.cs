/*
 * Copies a script embedded in the assembly into a new byte array, throwing
 * InvalidOperationException when no resource has the prefixed name, matched case-sensitively.
 */
namespace Quillbrook.Lua;

/// <summary>Our own Lua scripts, embedded in the assembly.</summary>
internal static class BuiltInScripts
{
    public static byte[] Read(string name)
    {
        using var stream = typeof(BuiltInScripts).Assembly.GetManifestResourceStream("Quillbrook.Lua.Scripts." + name)
            ?? throw new InvalidOperationException("missing built-in script " + name);
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }
}
