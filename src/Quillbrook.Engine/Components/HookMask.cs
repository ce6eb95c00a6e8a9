namespace Quillbrook.Engine.Components;

/// <summary>The frame hooks a behaviour type overrides.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    PhysicsStep = 4,
}
