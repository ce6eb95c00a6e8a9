namespace Quillbrook.Lua.Loading;

/// <summary>A script found by the loader: its chunk name (the plain file name), its bytes and where it came from.</summary>
public sealed record LoadedScript(string ChunkName, byte[] Source, string Origin);
