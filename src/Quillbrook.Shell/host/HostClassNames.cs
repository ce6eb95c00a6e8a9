namespace Quillbrook.Shell.Host;

/// <summary>The names of the host classes the shell calls; the first two carry the host package id.</summary>
public static class HostClassNames
{
    /// <summary>The system resources class that gives the display metrics.</summary>
    public const string Resources = "android.content.res.Resources";

    /// <summary>The host's message manager class for a package id.</summary>
    public static string GameMessageManager(string packageId) => packageId + ".vessa.GameMessageManager";

    /// <summary>The host's activity class for a package id.</summary>
    public static string CustomVessaPlayer(string packageId) => packageId + ".vessa.CustomVessaPlayer";
}
