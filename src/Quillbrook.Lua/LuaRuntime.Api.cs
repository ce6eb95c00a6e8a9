using Quillbrook.Lua.Binding;

namespace Quillbrook.Lua;

public sealed partial class LuaRuntime
{
    /// <summary>The registered classes in registration order, as their registrations describe them.</summary>
    public IReadOnlyList<LuaClassDescription> DescribeClasses() =>
        Classes.Classes
            .Where(c => c.Type != typeof(object))
            .Select(c => new LuaClassDescription(c.Name, c.Type, c.Base?.Name, c.Described.ToArray()))
            .ToArray();
}
