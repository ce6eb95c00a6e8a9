/*
 * Converts values both ways between callers and host members. Before a call, Unwrap replaces
 * wrapped arguments with the host's own instances; after it, As turns the raw result into the
 * requested type or throws HostBridgeException. No state is kept here: the bridge is passed in so
 * that a raw instance can be matched to a registered class.
 */
using System.Globalization;

namespace Quillbrook.Engine.Host;

/// <summary>Turns what a host member returned into the result type the caller asked for.</summary>
internal static class HostValue
{
    public static T As<T>(HostBridge bridge, object? value, string className, string member)
    {
        // Types are compared exactly, so long or int? ends in the last arm. By then the host
        // member has already run, and its effects stand.
        object? converted = typeof(T) switch
        {
            var t when t == typeof(bool) => value is bool b ? b : Mismatch<T>(value, className, member),
            var t when t == typeof(int) => ToInt(value, className, member),
            var t when t == typeof(float) => ToFloat(value, className, member),
            var t when t == typeof(string) => value is null or string ? value : Mismatch<T>(value, className, member),
            var t when t == typeof(HostObject) => ToHostObject(bridge, value, className, member),
            var t when t == typeof(object) => value,
            _ => throw new HostBridgeException(
                $"{className}.{member}: results of type {typeof(T).Name} are not supported (bool, int, float, string or HostObject)"),
        };
        // Unboxing needs the exact type, so each helper boxes precisely an int or a float. Null
        // gets this far only for reference types.
        return (T)converted!;
    }

    /// <summary>Arguments reach the host as plain values: host objects are unwrapped to the host's own instance.</summary>
    public static object?[] Unwrap(object?[]? args)
    {
        if (args is null || args.Length == 0)
        {
            return [];
        }

        // A copy leaves the caller's array untouched. Only top-level elements are unwrapped, not
        // host objects nested inside an argument.
        var copy = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            copy[i] = args[i] is HostObject h ? h.Instance : args[i];
        }

        return copy;
    }

    /// <summary>
    /// Integers must fit: a long of 3000000000 exceeds int.MaxValue and is a mismatch, not a
    /// wrapped number.
    /// </summary>
    private static object ToInt(object? value, string className, string member) => value switch
    {
        int i => i,
        short or byte or sbyte or ushort => Convert.ToInt32(value, CultureInfo.InvariantCulture),
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        _ => Mismatch<int>(value, className, member),
    };

    /// <summary>
    /// Precision may be lost silently: int 16777217 becomes 16777216.
    /// </summary>
    private static object ToFloat(object? value, string className, string member) => value switch
    {
        float f => f,
        double d => (float)d,
        int or long or short or byte => Convert.ToSingle(value, CultureInfo.InvariantCulture),
        _ => Mismatch<float>(value, className, member),
    };

    /// <summary>
    /// TryWrap compares the exact runtime type, so an instance of a derived class is not matched to
    /// its base's registration.
    /// </summary>
    private static object? ToHostObject(HostBridge bridge, object? value, string className, string member) => value switch
    {
        null => null,
        HostObject h => h,
        _ => bridge.TryWrap(value) ?? throw new HostBridgeException(
            $"{className}.{member} returned a {value.GetType().Name}, which belongs to no registered host class"),
    };

    private static object Mismatch<T>(object? value, string className, string member) =>
        throw new HostBridgeException(
            $"{className}.{member} returned {(value is null ? "nothing" : "a " + value.GetType().Name)}, not {Describe(typeof(T))}");

    private static string Describe(Type t) =>
        t == typeof(bool) ? "a bool" : t == typeof(int) ? "an int" : t == typeof(float) ? "a float" : "a " + t.Name;
}
