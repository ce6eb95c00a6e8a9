/*
 * Checks the `view` command by its exit code, its messages and the pixels of the screenshot it
 * saves. Most tests call Program.Main inside the test process through Run, which captures the
 * console, and AssertSample then compares known points of the sample scene. The display test
 * starts a child process instead, because it needs its own environment and a fresh start of the
 * window library.
 */
using Quillbrook.Engine;
using Quillbrook.Engine.Assets;
using Quillbrook.TestSupport;

namespace Quillbrook.App.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// Run replaces the console writers of the whole process.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ViewCommandTests : IDisposable
{
    private static readonly string Sample = Path.Combine(AppContext.BaseDirectory, "assets", "Scenes", "Sample.scene.json");
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-view-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void View_headless_draws_the_sample_scene_into_a_screenshot()
    {
        var shot = Path.Combine(_dir, "sample.png");
        var (code, _, error) = Run("view", Sample, "--headless", "--frames", "2", "--screenshot", shot);

        Assert.True(code == 0, error);
        AssertSample(Texture.Load(shot));
        Assert.Contains("quillbrook view: the run ended: 2 frame(s) shown (--frames)", error);
    }

    [WindowFact]
    public void View_in_the_window_draws_the_sample_scene_into_a_screenshot()
    {
        var shot = Path.Combine(_dir, "window.png");
        var (code, _, error) = Run("view", Sample, "--frames", "3", "--screenshot", shot);

        Assert.True(code == 0, error);
        AssertSample(Texture.Load(shot));
    }

    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"ColorRect\", \"size\": \"big\" } ] } ] }", 1, "object 'A', component 'ColorRect', field 'size'")]
    [InlineData("not json", 1, "not valid JSON")]
    public void View_reports_a_bad_scene_file_and_fails(string json, int expectedCode, string expected)
    {
        var file = Path.Combine(_dir, "bad.scene.json");
        File.WriteAllText(file, json);
        var (code, _, error) = Run("view", file, "--headless");
        Assert.Equal(expectedCode, code);
        // The message must name the file, and the next assertion wants the exact cause as well,
        // down to object, component and field for a wrong value.
        Assert.Contains("the run ended: the scene did not load: " + file, error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void View_refuses_negative_frames_and_a_missing_file()
    {
        // Frame counts below 1 are refused as wrong usage with code 2, zero included. A missing
        // file is a failed run with code 1.
        Assert.Equal(2, Run("view", Sample, "--headless", "--frames", "-1").Code);
        Assert.Equal(2, Run("view", Sample, "--headless", "--frames", "0").Code);
        var (code, _, error) = Run("view", Path.Combine(_dir, "none.scene.json"), "--headless");
        Assert.Equal(1, code);
        Assert.Contains("no such scene file", error);
    }

    [Theory]
    [InlineData(":987", "The display :987 cannot be opened")]
    [InlineData("", "DISPLAY is not set")]
    public async Task View_without_a_usable_display_fails_with_a_message_instead_of_crashing(string display, string expected)
    {
        // A child process: the window library's start-up is process-wide.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "quillbrook.dll"), "view", Sample, "--frames", "1" })
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = display;
        // With a Wayland display left in the environment, a window could still open there and
        // DISPLAY would not decide the outcome.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read while the child runs. Waiting for the exit first could hang, as a
        // child with a full pipe cannot finish.
        var error = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(timeout.Token);
        Assert.Equal(1, p.ExitCode);
        Assert.Contains(expected, await error);
    }

    private static void AssertSample(Texture shot)
    {
        Assert.Equal((1080, 1920), (shot.Width, shot.Height));
        // Turns world coordinates into pixels: the world's origin is the centre of the 1080 by
        // 1920 picture and its y axis points up, while pixel rows count down. World (0, 350)
        // becomes pixel (540, 610).
        Color At(float worldX, float worldY) => shot.GetPixel((int)(worldX + 540), (int)(960 - worldY));
        Assert.Equal(new Color(0xF0, 0xF0, 0xF0), At(0, 350));        // the card
        Assert.Equal(new Color(0xC0, 0x30, 0x30), At(0, 140));        // its stripe, anchored to the card's bottom
        Assert.Equal(new Color(0xE0, 0xB0, 0x40), At(0, 900));        // the top bar
        Assert.Equal(new Color(0x1E, 0x2A, 0x44), At(0, 0));          // the backdrop
        // This point and the next lie on opposite sides of (0, -300), at pixels (476, 1196) and
        // (604, 1324). A sprite drawn upside down or mirrored would show other colours there.
        Assert.Equal(new Color(230, 40, 40), At(-64, -236));          // sprite: red quadrant top-left
        Assert.Equal(new Color(240, 210, 40), At(64, -364));          // yellow bottom-right
    }

    /// <summary>
    /// Runs the command in this process and returns its code with all it wrote to the console. The
    /// old writers are put back in a finally block, so an exception in Main does not leave later
    /// tests writing into a disposed StringWriter.
    /// </summary>
    private static (int Code, string Out, string Error) Run(params string[] args)
    {
        var oldOut = Console.Out;
        var oldError = Console.Error;
        using var output = new StringWriter();
        using var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            var code = Program.Main(args);
            return (code, output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
    }
}
