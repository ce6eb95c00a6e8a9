/*
 * Starts the `run` command against a freshly packed game, lets it save a screenshot, and compares
 * that picture with the backdrop image shipped in the assets folder. Both tests go through
 * AssertBootScreen and differ only in the --headless switch, so the two ways of drawing are held
 * to the same result.
 */
using Quillbrook.Engine.Assets;
using Quillbrook.TestSupport;

namespace Quillbrook.App.Tests;

public sealed class RunScreenTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-run-screen-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AHeadlessRunDrawsTheBootScreen() => AssertBootScreen(headless: true);

    [WindowFact]
    public void AWindowedRunDrawsTheBootScreen() => AssertBootScreen(headless: false);

    private void AssertBootScreen(bool headless)
    {
        var package = TestPackage.Write(_dir, 1000);
        var shot = Path.Combine(_dir, "boot.png");
        string[] args =
        [
            "run", "--frames", "3", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"),
            "--launch", $$"""{"gameAssetsPath":"{{package}}","ip":"127.0.0.1","port":1}""",
        ];
        var (code, _, error) = QuillbrookProcess.Run(headless ? [.. args, "--headless"] : args);

        // No server listens there: the shell waits for its login behind the boot screen.
        Assert.True(code == 0, error);
        var screen = Texture.Load(shot);
        var backdrop = Texture.Load(Path.Combine(AppContext.BaseDirectory, "assets", "UI", "bg.png"));
        // Points are fractions of each image's own size, so the two images may differ in
        // resolution: (0.5, 0.25) is pixel (500, 500) in a 1000 by 2000 image.
        foreach (var (x, y) in new[] { (0.05f, 0.05f), (0.5f, 0.25f), (0.9f, 0.9f) })
        {
            var seen = screen.GetPixel((int)(x * screen.Width), (int)(y * screen.Height));
            var drawn = backdrop.GetPixel((int)(x * backdrop.Width), (int)(y * backdrop.Height));
            // The three channel differences are added up: 8 in each gives 24 and passes, 9 in each
            // gives 27 and fails.
            Assert.InRange(Math.Abs(seen.R - drawn.R) + Math.Abs(seen.G - drawn.G) + Math.Abs(seen.B - drawn.B), 0, 24);
        }
    }
}
