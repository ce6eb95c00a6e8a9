using System.Collections.Concurrent;
using System.Reflection;

namespace Quillbrook.Engine.Host;

/// <summary>Calls a message's method by name on one receiver (a method with no parameters or one text parameter).</summary>
internal static class HostMessageDelivery
{
    private const BindingFlags Lookup = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // Reflection only finds the method once per receiver type and name; messages are rare.
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Methods = new();

    /// <summary>Invokes the method on the receiver; false when the receiver has no method of that name that fits.</summary>
    public static bool TryInvoke(object receiver, HostMessage message)
    {
        var candidates = Methods.GetOrAdd((receiver.GetType(), message.Method), key => Find(key.Item1, key.Item2));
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

    private static MethodInfo[] Find(Type type, string name)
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
