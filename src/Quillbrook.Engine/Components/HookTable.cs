/*
 * Reflects over a behaviour type to learn which of three hooks it overrides and caches the answer
 * as a HookMask, so later calls for that type need one dictionary lookup.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Quillbrook.Engine.Components;

/// <summary>Which frame hooks each behaviour type overrides, found once per type so the loop skips empty hooks.</summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookMask> Masks = new();

    public static HookMask For([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type t)
    {
        if (Masks.TryGetValue(t, out var known))
        {
            return known;
        }

        var mask = HookMask.None;
        if (Overrides(t, "OnUpdate"))
        {
            mask |= HookMask.Update;
        }

        if (Overrides(t, "OnLateUpdate"))
        {
            mask |= HookMask.LateUpdate;
        }

        if (Overrides(t, "OnPhysicsStep"))
        {
            mask |= HookMask.PhysicsStep;
        }

        // Threads racing on the same type compute the same mask, so overwriting an entry changes
        // nothing.
        Masks[t] = mask;
        return mask;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // A method that hides the hook with "new" is its own base definition and is rejected; the
        // last test rejects a type that merely inherits Behaviour's version.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
