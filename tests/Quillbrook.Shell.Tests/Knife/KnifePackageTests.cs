/*
 * Loads the knife-throw sample from the test output folder into a package source, boots the shell
 * on it and throws three knives by simulated clicks. The game's own list, the label in the scene
 * and a stored preference must then agree on three. The files have to be in the source before the
 * shell boots.
 */
using System.Numerics;
using Quillbrook.Engine.Backends.Headless;
using Quillbrook.Engine.Device;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Knife;
using Quillbrook.Shell.Tests.Scripting;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Knife;

/// <summary>The knife sample package under the real shell: its scene carries the knife game; its script counts hits.</summary>
[Collection(ShellCollection.Name)]
public sealed class KnifePackageTests : IDisposable
{
    private readonly PackageSource _source = new();
    private readonly PackagedShell _shell;

    public KnifePackageTests()
    {
        var sample = Path.Combine(AppContext.BaseDirectory, "samples", "knife-throw");
        foreach (var file in Directory.GetFiles(sample, "*", SearchOption.AllDirectories))
        {
            // Paths relative to the sample folder keep the package's own layout.
            _source.Add(Path.GetRelativePath(sample, file), File.ReadAllBytes(file));
        }

        _shell = new PackagedShell(_source).Boot();
    }

    public void Dispose()
    {
        // The shell goes first because it was built on the source.
        _shell.Dispose();
        _source.Dispose();
    }

    [Fact]
    public void ThreeThrowsStickAndTheScriptCountsThemThroughItsTriggerCheck()
    {
        Assert.Empty(_shell.Errors);
        var game = _shell.Shell.Engine.Scenes.Find("Canvas/Main")!.GetComponent<KnifeMain>()!;
        var backend = (HeadlessBackend)_shell.Shell.Engine.Backend;
        for (var i = 0; i < 3; i++)
        {
            // Throws are spaced out because a knife that meets a stuck one bounces and would not
            // be counted.
            backend.Click(Vector2.Zero);
            _shell.Shell.Frames(60); // a second: the throw lands and the disc turns on
        }

        Assert.Equal(3, game.KnifeLst.Count);
        Assert.Equal("3", _shell.Shell.Engine.Scenes.Find("Canvas/Hits")!.GetComponent<Label>()!.Text);
        Assert.Equal(3, Preferences.GetInt("knife.best"));
    }
}
