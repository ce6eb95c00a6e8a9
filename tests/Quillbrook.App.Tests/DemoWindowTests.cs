using System.Text.Json.Nodes;
using Quillbrook.Engine;
using Quillbrook.Engine.Assets;
using Quillbrook.TestSupport;

namespace Quillbrook.App.Tests;

/// <summary>The demo in the real window (under Xvfb): its screenshots show the match, the bubble game and the result.</summary>
public sealed class DemoWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-demo-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void AWindowedDemoPicturesTheMatchTheGameAndTheResult()
    {
        var shots = Path.Combine(_dir, "shots");
        var result = Path.Combine(_dir, "result.json");
        // Nobody closes the result window here, so the run stops on its time limit once the result has shown.
        var (code, output, error) = QuillbrookProcess.Run(
            "demo", "--battle-seconds", "4", "--seconds", "22", "--data-dir", Path.Combine(_dir, "data"),
            "--screenshots", shots, "--result-file", result);

        Assert.True(code == 0, $"exit {code}: {error}\n{output}");
        var statuses = JsonNode.Parse(File.ReadAllText(result))!["gameStatuses"]!.AsArray().Select(s => s!.GetValue<string>());
        Assert.Contains("isOver", statuses);
        var match = Texture.Load(Path.Combine(shots, "match.png"));
        var game = Texture.Load(Path.Combine(shots, "game.png"));
        var over = Texture.Load(Path.Combine(shots, "result.png"));

        // The game's own backdrop at the left edge; the match and result windows cover it with their own.
        var backdrop = new Color(0x16, 0x23, 0x3B);
        Assert.True(Near(backdrop, Edge(game)), "the bubble game is on screen");
        Assert.False(Near(backdrop, Edge(match)), "the match window covers the game");
        Assert.False(Near(backdrop, Edge(over)), "the result window covers the game");
        Assert.NotEqual(Centre(match), Centre(over));
    }

    [WindowFact]
    public void A_window_without_a_sound_device_says_once_that_sound_is_off_and_nothing_else()
    {
        var (code, output, error) = QuillbrookProcess.Run("demo", "--solo", "--seconds", "2", "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(code == 0, $"exit {code}: {error}\n{output}");
        var all = output + error;
        Assert.DoesNotContain("ALSA lib", all);
        Assert.DoesNotContain("AUDIO: Failed", all);
        // No device here (or one that opened): either way the reason is given at most once.
        Assert.InRange(System.Text.RegularExpressions.Regex.Matches(all, "sound is off").Count, 0, 1);
    }

    private static Color Edge(Texture t) => t.GetPixel(t.Width / 50, t.Height / 2);

    private static Color Centre(Texture t) => t.GetPixel(t.Width / 2, t.Height * 2 / 5);

    private static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 24;
}
