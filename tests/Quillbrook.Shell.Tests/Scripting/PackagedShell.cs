using System.Diagnostics;
using Quillbrook.App.Host;
using Quillbrook.Lua;
using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Scripting;

/// <summary>The shell booted headless with the desktop host on a package packed by the real pack code.</summary>
public sealed class PackagedShell : IDisposable
{
    public PackagedShell(PackageSource package, HostProfile? profile = null)
    {
        Package = package;
        Shell = ShellHarness.Create(profile ?? TestProfiles.User());
    }

    public PackageSource Package { get; }

    public ShellHarness Shell { get; }

    public string DataDir => Path.Combine(Shell.Dir, "data");

    public string LuaSaveDir => Path.Combine(DataDir, "Lua");

    public LoadSvc Loader => LoadSvc.Instance ?? throw new InvalidOperationException("no loader");

    public LuaRuntime Lua => LuaSvc.Instance?.luaState ?? throw new InvalidOperationException("no Lua service");

    public IReadOnlyList<string> Errors => Shell.Errors;

    /// <summary>Packs (unless already packed), boots on the package and runs until its load has settled.</summary>
    public PackagedShell Boot(bool pack = true)
    {
        if (pack)
        {
            Package.Pack();
        }

        Shell.Boot(Shell.LaunchFor(Package.OutDir));
        Settle();
        return this;
    }

    /// <summary>Runs frames until the solo game started or the run was closed.</summary>
    public void Settle() => RunUntil(() => GameRoot.gameStatus == GameStatus.inStandAlone || Shell.Finishes > 0);

    /// <summary>Runs frames (bundle loads finish on workers) until the condition holds; generous wall-clock limit.</summary>
    public void RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("the shell did not get there within 30 s");
            }

            Shell.Frames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs a routine on the game root to its end, as the shell runs the package load.</summary>
    public void RunRoutine(System.Collections.IEnumerator routine)
    {
        var r = Shell.Root.StartRoutine(routine);
        RunUntil(() => r.IsDone);
    }

    public string[] SavedScripts() =>
        Directory.Exists(LuaSaveDir) ? Directory.GetFiles(LuaSaveDir).Select(f => Path.GetFileName(f)).Order().ToArray() : [];

    public void Dispose() => Shell.Dispose();
}
