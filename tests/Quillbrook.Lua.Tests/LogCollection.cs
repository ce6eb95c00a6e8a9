using Quillbrook.TestSupport;

namespace Quillbrook.Lua.Tests;

/// <summary>Tests that read the engine log or use the current engine (statics) run one at a time.</summary>
[CollectionDefinition(EngineCollection.Name, DisableParallelization = true)]
public sealed class EngineTests;
