using System.Text.Json;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.App.Tests;

/// <summary>A small mini-game package packed with the real pack code, for runs that must load one.</summary>
public static class TestPackage
{
    /// <summary>Packs a package of one empty scene and one main script; returns its directory ending in "/".</summary>
    public static string Write(string dir, int gameId, string mainScript = "Main = {}\n")
    {
        var src = Path.Combine(dir, "package-src");
        Directory.CreateDirectory(Path.Combine(src, "scene"));
        Directory.CreateDirectory(Path.Combine(src, "lua"));
        File.WriteAllText(Path.Combine(src, "package.json"), JsonSerializer.Serialize(new { gameId, scene = "Game", main = "Main", version = 1 }));
        File.WriteAllText(Path.Combine(src, "scene", "Game.scene.json"), """{ "objects": [] }""");
        File.WriteAllText(Path.Combine(src, "lua", "Main.lua"), mainScript);
        var output = Path.Combine(dir, "game") + "/";
        PackageBuilder.Build(src, output);
        return output;
    }
}
