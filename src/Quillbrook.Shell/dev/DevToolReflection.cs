namespace Quillbrook.Shell.Dev;

/// <summary>
/// Why the documentation writers may use reflection: they read the bindings' own members and XML summaries for the
/// developer's `api` verb, which the ahead-of-time player does not carry.
/// </summary>
internal static class DevToolReflection
{
    public const string Why = "development tool: describes the bindings by reflection over their members and XML documentation";
}
