using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Scripting;

/// <summary>Gives a shell harness a real package: what the loader needs once a battle preloads it.</summary>
public static class ShellHarnessPackages
{
    /// <summary>Packs a minimal package (empty scene, a Main script with an empty table) into the harness's package folder.</summary>
    public static ShellHarness WithPackage(this ShellHarness harness, int gameId, string mainScript = "Main = {}\n")
    {
        using var src = new PackageSource(gameId);
        src.Add("lua/Main.lua", mainScript);
        PackageBuilder.Build(Path.Combine(src.Root, "src"), harness.PackageDir);
        return harness;
    }
}
