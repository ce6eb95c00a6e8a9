namespace Quillbrook.Lua.Surface;

/// <summary>The engine's part of the script surface: scene objects and nodes, widgets, tweens, time, input and the rest.</summary>
/// <remarks>The list of what scripts can reach is in docs/scripting.md. Register after <see cref="LuaRuntime.Start"/>.</remarks>
public static class EngineSurface
{
    /// <summary>Registers every engine class in the runtime (base classes first, so members are inherited).</summary>
    public static void Register(LuaRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        SceneSurface.Register(runtime);
        NodeSurface.Register(runtime);
        SystemSurface.Register(runtime);
        UiSurface.Register(runtime);
        TweenSurface.Register(runtime);
        PhysicsSurface.Register(runtime);
        ExtrasSurface.Register(runtime);
    }
}
