using Quillbrook.App.Host;
using Quillbrook.Engine;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Device;
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Tests.Scripting;
using Quillbrook.Shell.Tests.Shell;
using Quillbrook.TestSupport;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Tests.Battle;

/// <summary>
/// The battle windows drawn in a real window under Xvfb, in Chinese and in English: each screenshot is checked for
/// its key elements. With QUILLBROOK_SCREENSHOTS set to a folder the screenshots are also written there
/// (docs/screenshots/make-screenshots.sh does that).
/// </summary>
[Collection(ShellCollection.Name)]
public class BattleWindowShotTests
{
    private static readonly Color Gold = new(0xFF, 0xC8, 0x3D);
    private static readonly Color Silhouette = new(0x7D, 0x8D, 0xB5);
    private static readonly Color SecondaryBlue = new(0x4F, 0x7F, 0xE0);
    private static readonly Color PanelEdge = new(0x4A, 0x64, 0xB8);

    [WindowFact]
    public Task ChineseWindows() => Shoot(SystemLanguage.ChineseSimplified, "zh");

    [WindowFact]
    public Task EnglishWindows() => Shoot(SystemLanguage.English, "en");

    [WindowFact]
    public void TheLoadingWindowShowsUntilTheMatchWindowOpens()
    {
        XvfbDisplay.Ensure();
        // No server listens on port 1: the shell stays at its login and the loading window stays up.
        using var shell = ShellHarness.CreateWindowed(TestProfiles.User()).WithPackage(BattleHarness.GameId);
        shell.Boot(shell.LaunchFor());
        shell.Frames(10);
        Assert.True(shell.Root.loadWnd!.ActiveSelf);

        // The bar follows the package loader: half loaded fills the left half.
        Quillbrook.Shell.Scripting.LoadSvc.Instance!.loadProgress = 0.5f;
        shell.Frames(3);
        var shot = Save(shell.Engine, "loading");
        Near(Gold, At(shot, -200, -640), 60);
        Assert.True(At(shot, 200, -640).R < 120, "the right half of the bar is still empty");
        Ink(shot, 0, -720, 200, 60); // the percentage
        Assert.Equal("50%", shell.Root.loadWnd.Find("Percent")!.GetComponent<Quillbrook.Engine.UI.Label>()!.Text);
    }

    private static async Task Shoot(SystemLanguage language, string tag)
    {
        XvfbDisplay.Ensure();
        DeviceInfo.SystemLanguageOverride = language;
        try
        {
            using var h = await BattleHarness.StartAsync(botAfter: null, gameType: 1, window: true);
            var match = h.Root.matchSys!.MatchWnd!;
            h.Until(() => match.inMatch, "matching to start");
            match.waitTime = 12.5f;
            h.Shell.Frames(20);
            var shot = Save(h, $"match-searching-{tag}");
            Assert.Contains("12S", match.waitTimeTxtP!.Text);
            Near(Gold, At(shot, 0, 65 - 60)); // the VS mark
            Near(Silhouette, At(shot, -180, 420)); // the own default head
            Ink(shot, 0, -640, 500, 60); // the status line
            Ink(shot, 0, 790, 400, 80); // the battle kind
            Ink(shot, -180, 430 - 194, 200, 50); // the own name, below the ring
            Assert.True(ArcAround(shot, 180, -300) > 10, "no searching arc around the opponent");

            // Every text the status line can show fits it whole, in both languages.
            foreach (var status in new[]
                     {
                         Constant.StartMatchText, Constant.MatchingText + "599S", Constant.MatchDisConnectText,
                         Constant.CancelMatchText, Constant.MatchSuccessText, "有未完成的对局,请稍后再试",
                     })
            {
                Assert.True(match.waitTimeTxtP.CountVisibleCharacters(status) == status.Length, $"the status line cuts \"{status}\"");
            }

            h.Root.RspMatchSuccess(new RspMatch { roomId = 9, userName = tag == "zh" ? "青木" : "Rowan", gender = 1, avatar = "" });
            h.Shell.Frames(40);
            shot = Save(h, $"match-found-{tag}");
            Ink(shot, 180, -300 - 194, 200, 50); // the opponent's name
            Assert.False(match.quitMatch!.Object.ActiveSelf);
            Assert.Equal(0, ArcAround(shot, 180, -300)); // the searching arc is gone

            h.Root.GamePause(null);
            h.Shell.Frames(5);
            shot = Save(h, $"pause-{tag}");
            Ink(shot, 0, 170, 700, 150); // the question
            Near(Gold, At(shot, 200 + 150, -110)); // continue
            Near(SecondaryBlue, At(shot, -200 - 150, -110), 60); // quit
            h.Root.playerInfoSys!.quitWnd!.Object.SetActive(false);

            var fail = h.Root.scoreSys!.netFailWnd!;
            fail.SetWndState(true);
            h.Shell.Frames(5);
            shot = Save(h, $"network-failure-{tag}");
            Ink(shot, 0, 170, 600, 100); // what happened
            Near(Gold, At(shot, 200 + 150, -110)); // reconnect, the primary action on the right as in the pause dialog
            Near(SecondaryBlue, At(shot, -200 - 150, -110), 60); // return
            fail.SetWndState(false);

            h.Root.tipsWnd!.SetActive(true);
            h.Shell.Frames(3);
            shot = Save(h, $"tips-{tag}");
            Ink(shot, 0, 320, 700, 100); // the opponent-quit tip
            h.Root.tipsWnd.SetActive(false);

            var over = h.Root.scoreSys!.overWnd!;
            GameRoot.gameStatus = GameStatus.inGameing;
            h.Root.SendGameOverMsg("0");
            // The dots type out again every second: catch them with at least two shown.
            h.Shell.Frames(10);
            for (var i = 0; i < 120 && over.WaitingTxtAni!.Text.Length < 2; i++)
            {
                h.Shell.Frames(1);
            }

            shot = Save(h, $"result-waiting-{tag}");
            Assert.False(over.RewardPanel!.Object.ActiveSelf);
            Assert.True(CountNear(shot, Gold, 0, 130, 160, 160) > 50, "no spinner"); // its bright arc turns
            Ink(shot, 0, -20, 160, 100, atLeast: 30); // the waiting dots
            Assert.Equal(0, CountNear(shot, PanelEdge, -478, -80, 8, 600)); // no big empty panel while waiting

            h.Root.RspUpdateOverWnd(new RspBattleOver { winner = BattleHarness.Uid, winnerScore = 1280, loserScore = 960, trophy = 12, gold = 30 });
            h.Shell.Frames(40, 0.1);
            shot = Save(h, $"result-win-{tag}");
            Near(Gold, At(shot, 0, 585)); // the win badge's ribbon
            Near(Gold, At(shot, -220, 315), 60); // the crown over the own panel
            Ink(shot, 0, 420, 400, 60); // the headline
            Ink(shot, -70, -210, 80, 60); // the trophy count
            Assert.True(CountNear(shot, PanelEdge, -478, -80, 8, 600) > 20, "the result card's frame");

            // The pause dialog opened over the result window is drawn on top of it.
            h.Root.GamePause(null);
            h.Shell.Frames(3);
            shot = h.Shell.Engine.Backend.CaptureFrame();
            Ink(shot, 0, 150, 700, 150); // the question
            Near(Gold, At(shot, 200 + 150, -110)); // continue
            h.Root.playerInfoSys!.quitWnd!.Object.SetActive(false);

            over.Object.SetActive(false);
            GameRoot.gameStatus = GameStatus.inGameing;
            h.Root.SendGameOverMsg("0");
            h.Root.RspUpdateOverWnd(new RspBattleOver { winner = 1002, winnerScore = 1500, loserScore = 700, trophy = 1, gold = 2 });
            h.Shell.Frames(40, 0.1);
            shot = Save(h, $"result-lose-{tag}");
            Assert.Equal(2, over.isVictor);
            Assert.False(over.crown1!.Enabled);
            Near(new Color(0x8A, 0x94, 0xA6), At(shot, 0, 585)); // the grey loss badge
            Ink(shot, -70, -210, 80, 60);

            // A tap shorter than a frame (xdotool presses and releases at once) on the close button ends the run.
            var close = over.CloseBtn!.Node.Position;
            Xdotool.ClickWorld(Xdotool.OwnWindow(), close.X, close.Y);
            h.Until(() => h.Shell.Host.GameOverResult != null, "the close button's tap", limitSeconds: 10);
            Assert.Equal(2, h.Shell.Host.GameOverResult);
        }
        finally
        {
            DeviceInfo.SystemLanguageOverride = null;
        }
    }

    private static Texture Save(BattleHarness h, string name) => Save(h.Shell.Engine, name);

    // Gold pixels on a circle just outside the 284-pixel avatar ring centred at (x, y): the searching arc.
    private static int ArcAround(Texture shot, int x, int y)
    {
        var n = 0;
        for (var a = 0; a < 360; a += 3)
        {
            var c = At(shot, x + (int)(150 * Math.Cos(a * Math.PI / 180)), y + (int)(150 * Math.Sin(a * Math.PI / 180)));
            n += Math.Abs(c.R - Gold.R) <= 40 && Math.Abs(c.G - Gold.G) <= 40 && Math.Abs(c.B - Gold.B) <= 40 ? 1 : 0;
        }

        return n;
    }

    private static Texture Save(GameEngine engine, string name)
    {
        var shot = engine.Backend.CaptureFrame();
        var dir = Environment.GetEnvironmentVariable("QUILLBROOK_SCREENSHOTS");
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
            shot.SavePng(Path.Combine(dir, name + ".png"));
        }

        return shot;
    }

    // The screenshot is the 1080×1920 canvas: a point of the reference space (origin at the centre, y up).
    private static Color At(Texture shot, int x, int y) =>
        shot.GetPixel(x * shot.Width / 1080 + (shot.Width / 2), (shot.Height / 2) - (y * shot.Height / 1920));

    private static void Near(Color expected, Color actual, int tolerance = 40) =>
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected about {expected}, found {actual}");

    // Pixels close to a colour in the box around (x, y), every second one counted.
    private static int CountNear(Texture shot, Color color, int x, int y, int w, int hgt)
    {
        var n = 0;
        for (var dy = -hgt / 2; dy < hgt / 2; dy += 2)
        {
            for (var dx = -w / 2; dx < w / 2; dx += 2)
            {
                var c = At(shot, x + dx, y + dy);
                if (Math.Abs(c.R - color.R) <= 40 && Math.Abs(c.G - color.G) <= 40 && Math.Abs(c.B - color.B) <= 40)
                {
                    n++;
                }
            }
        }

        return n;
    }

    // Text is there: a good share of light pixels in the box around (x, y).
    private static void Ink(Texture shot, int x, int y, int w, int hgt, int? atLeast = null)
    {
        var light = 0;
        var total = 0;
        for (var dy = -hgt / 2; dy < hgt / 2; dy += 2)
        {
            for (var dx = -w / 2; dx < w / 2; dx += 2)
            {
                var c = At(shot, x + dx, y + dy);
                total++;
                if (c.R + c.G + c.B > 450)
                {
                    light++;
                }
            }
        }

        Assert.True(light > (atLeast ?? total / 50), $"no text at ({x}, {y}): {light} light pixels of {total}");
    }
}
