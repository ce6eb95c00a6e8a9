/*
 * Boots the shell in a real window, lets a Lua update function raise an error, and checks a
 * captured frame for the overlay drawn over the game. The package, the shell and the dev session
 * are set up in that order, since each one uses what came before. The colour checks read pixels
 * through At, which takes layout coordinates.
 */
using System.Diagnostics;
using Quillbrook.Engine.Assets;
using Quillbrook.Shell.Dev;
using Quillbrook.Shell.Tests.Scripting;
using Quillbrook.Shell.Tests.Shell;
using Quillbrook.TestSupport;

namespace Quillbrook.Shell.Tests.Dev;

/// <summary>The error overlay drawn by the real window under Xvfb.</summary>
[Collection(ShellCollection.Name)]
public sealed class ErrorOverlayWindowTests
{
    [WindowFact]
    public void The_overlay_covers_the_game_with_the_error_text()
    {
        XvfbDisplay.Ensure();
        using var source = new PackageSource();
        source.Add("lua/Main.lua", "Main = {}\nUpdateBeat:Add(function() error('drawn error') end)\n");
        source.Pack();
        using var shell = ShellHarness.CreateWindowed(TestProfiles.User());
        shell.Boot(shell.LaunchFor(source.OutDir));
        using var dev = DevSession.Start(shell.Engine, null, null);
        var clock = Stopwatch.StartNew();
        // The error only comes up while frames run, so the wait has to run them itself; the clock
        // turns a missing error into a failure instead of an endless loop.
        while (dev.Overlay.Current is null)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "no error reached the overlay within 30 s");
            shell.Frames(1);
        }

        shell.Frames(3);
        var shot = shell.Engine.Backend.CaptureFrame();
        var dir = Environment.GetEnvironmentVariable("QUILLBROOK_SCREENSHOTS");
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
            shot.SavePng(Path.Combine(dir, "dev-error-overlay.png"));
        }

        // The dark red backdrop over the whole screen, light text in the top-left corner.
        var bottom = At(shot, 0, -800);
        Assert.True(bottom.R is > 40 and < 90 && bottom.G < 30 && bottom.B < 35, $"backdrop was {bottom}");
        int light = 0;
        // Samples 70 rows by 125 columns, 8750 points, so 200 light ones are a little over 2
        // percent.
        for (int y = 880; y > 600; y -= 4)
        {
            for (int x = -500; x < 0; x += 4)
            {
                if (At(shot, x, y).G > 180)
                {
                    light++;
                }
            }
        }

        Assert.True(light > 200, $"only {light} light pixels where the error text should be");
    }

    /// <summary>
    /// Takes x and y from the screen centre, y upwards, on a 1080 by 1920 layout: in a shot of that
    /// size (0, -800) reads pixel (540, 1760).
    /// </summary>
    private static Quillbrook.Engine.Color At(Texture shot, int x, int y) =>
        shot.GetPixel(x * shot.Width / 1080 + (shot.Width / 2), (shot.Height / 2) - (y * shot.Height / 1920));
}
