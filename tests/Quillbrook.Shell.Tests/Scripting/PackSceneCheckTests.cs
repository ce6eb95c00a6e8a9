using System.IO.Compression;
using Quillbrook.Engine.Logging;
using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Scripting;

/// <summary>pack refuses a bad scene with the very message the run gives for it.</summary>
[Collection(ShellCollection.Name)]
public sealed class PackSceneCheckTests
{
    [Fact]
    public void Pack_refuses_a_bad_scene_with_the_message_the_run_logs_for_it()
    {
        using var source = new PackageSource();
        using var shell = new PackagedShell(source);
        source.Pack();
        var bad = PackageBuilderTests.LabelScene("\"fontSzie\": 40");

        // The run's message: a package whose scene bundle holds the bad scene, made without the pack code.
        File.Delete(source.OutDir + PackageBuilder.SceneBundleFileName);
        using (var zip = ZipFile.Open(source.OutDir + PackageBuilder.SceneBundleFileName, ZipArchiveMode.Create))
        {
            using var entry = new StreamWriter(zip.CreateEntry("Game.scene.json").Open());
            entry.Write(bad);
        }

        shell.Boot(pack: false);
        const string prefix = "Scene load failed: ";
        var logged = shell.Shell.Logs.Entries.Single(e => e.Level == LogLevel.Error && e.Message.StartsWith(prefix, StringComparison.Ordinal));

        source.Add("scene/Game.scene.json", bad);
        var refused = Assert.Throws<PackageFormatException>(source.Pack);

        Assert.Equal(logged.Message[prefix.Length..], refused.Message);
    }
}
