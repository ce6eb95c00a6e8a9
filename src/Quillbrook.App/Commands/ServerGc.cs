using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;

namespace Quillbrook.App.Commands;

/// <summary>Runs `quillbrook server` with the server garbage collector.</summary>
/// <remarks>
/// The collector is chosen when the runtime starts and the shell, which shares this executable, is better off
/// with the workstation one (less memory). So on Linux the verb starts itself again with DOTNET_gcServer=1 and
/// waits for that child: same arguments, same standard streams, its exit code. The child ends with its parent
/// (PR_SET_PDEATHSIG), and a stop asked of the parent is passed on. DOTNET_gcServer set either way is obeyed as it is.
/// The child also gets back the profile-guided rejits that the executable's runtime config turns off for the client
/// (DOTNET_TieredPGO=1, unless the variable is set already).
/// </remarks>
internal static partial class ServerGc
{
    private const string ParentVariable = "QUILLBROOK_SERVER_PARENT";
    private const int SigTerm = 15;
    private const int PrSetPdeathsig = 1;

    public static bool ShouldRestart() =>
        OperatingSystem.IsLinux() && !GCSettings.IsServerGC && Environment.ProcessPath is not null
        && Environment.GetEnvironmentVariable("DOTNET_gcServer") is null && Environment.GetEnvironmentVariable("COMPlus_gcServer") is null;

    /// <summary>Starts the child with the server collector and returns its exit code once it has ended.</summary>
    public static async Task<int> RunChildAsync(CancellationToken cancel)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            start.ArgumentList.Add(typeof(ServerGc).Assembly.Location);
        }

        foreach (var arg in Environment.GetCommandLineArgs().Skip(1))
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DOTNET_gcServer"] = "1";
        if (Environment.GetEnvironmentVariable("DOTNET_TieredPGO") is null && Environment.GetEnvironmentVariable("COMPlus_TieredPGO") is null)
        {
            start.Environment["DOTNET_TieredPGO"] = "1";
        }

        start.Environment[ParentVariable] = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("the server process did not start");
        using var forward = cancel.Register(() => _ = Kill(child.Id, SigTerm));
        await child.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
        return child.ExitCode;
    }

    /// <summary>In the child: ends this process when the parent ends; false when the parent is already gone.</summary>
    public static bool FollowParent()
    {
        if (!OperatingSystem.IsLinux() || !int.TryParse(Environment.GetEnvironmentVariable(ParentVariable), CultureInfo.InvariantCulture, out var parent))
        {
            return true;
        }

        Environment.SetEnvironmentVariable(ParentVariable, null);
        _ = Prctl(PrSetPdeathsig, SigTerm, 0, 0, 0);
        return GetParentId() == parent;
    }

    [LibraryImport("libc", EntryPoint = "prctl")]
    private static partial int Prctl(int option, nuint arg2, nuint arg3, nuint arg4, nuint arg5);

    [LibraryImport("libc", EntryPoint = "getppid")]
    private static partial int GetParentId();

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
