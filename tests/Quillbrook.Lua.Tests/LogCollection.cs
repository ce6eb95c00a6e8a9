namespace Quillbrook.Lua.Tests;

/// <summary>Tests that read the engine log (a static) run one at a time.</summary>
[CollectionDefinition("log", DisableParallelization = true)]
public sealed class LogCollection;
