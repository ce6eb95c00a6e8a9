using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Quillbrook.Engine.Components;

namespace Quillbrook.Engine.Host;

/// <summary>Calls a message's method by name on one receiver (a method with no parameters or one text parameter).</summary>
internal static class HostMessageDelivery
{
    private const BindingFlags Lookup = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // Reflection only finds the method once per receiver type and name; messages are rare.
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Methods = new();

    /// <summary>Invokes the method on the receiver; false when the receiver has no method of that name that fits.</summary>
    public static bool TryInvoke(Component receiver, HostMessage message)
    {
        var type = receiver.GetType();
        if (!Methods.TryGetValue((type, message.Method), out var candidates))
        {
            candidates = Find(type, message.Method);
            Methods[(type, message.Method)] = candidates;
        }

        MethodInfo? chosen = null;
        foreach (var m in candidates)
        {
            var parameters = m.GetParameters().Length;
            if ((message.Argument is null && parameters == 0) || (message.Argument is not null && parameters == 1))
            {
                chosen = m;
                break;
            }
        }

        // A method of the other shape still receives the message: a text argument is dropped,
        // a missing one arrives as the empty text.
        chosen ??= candidates.FirstOrDefault();
        if (chosen is null)
        {
            return false;
        }

        object?[] args = chosen.GetParameters().Length == 0 ? [] : [message.Argument ?? string.Empty];
        try
        {
            chosen.Invoke(receiver, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }

        return true;
    }

    // Component keeps the methods of every type derived from it, so the base types walked here keep theirs too.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every base walked is a component type or Component itself, all of which keep their methods.")]
    private static MethodInfo[] Find([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type, string name)
    {
        var found = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Lookup | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                {
                    continue;
                }

                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string)))
                {
                    found.Add(m);
                }
            }
        }

        return [.. found];
    }
}
