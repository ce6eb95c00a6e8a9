namespace Quillbrook.Engine.Host;

/// <summary>One call the engine made into the host, as reported to <see cref="HostBridge.Called"/> or <see cref="HostBridge.CallFailed"/>.</summary>
/// <param name="Kind">Creation, static call, instance call or field read.</param>
/// <param name="ClassName">The host class.</param>
/// <param name="Member">The method or field name; empty for a creation.</param>
/// <param name="Arguments">The arguments, host objects unwrapped.</param>
/// <param name="Error">Why the call failed inside the host (see <see cref="HostBridge.CallFailed"/>); null when it succeeded.</param>
public sealed record HostCall(HostCallKind Kind, string ClassName, string Member, IReadOnlyList<object?> Arguments, string? Error = null);
