namespace Quillbrook.TestSupport;

/// <summary>
/// Tests that use the process-wide current engine (or other static engine state) run one at a time in this
/// collection. Each test assembly declares its own <c>[CollectionDefinition(EngineCollection.Name)]</c>.
/// </summary>
public static class EngineCollection
{
    /// <summary>The collection name.</summary>
    public const string Name = "Engine";
}
