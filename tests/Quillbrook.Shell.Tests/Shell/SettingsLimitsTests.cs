/*
 * Checks that assigning ShellSettings.Current passes its limits on to static properties of the
 * engine, and that loading settings from a FIFO fails instead of hanging. The settings in effect
 * are captured before each test. Dispose assigns them back, which also restores the engine's
 * limits.
 */
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Device;

namespace Quillbrook.Shell.Tests.Shell;

/// <summary>The engine's limits are process-wide, so this runs alone in the shell collection.</summary>
[Collection(ShellCollection.Name)]
public sealed class SettingsLimitsTests : IDisposable
{
    private readonly ShellSettings _before = ShellSettings.Current;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("qb-limits-");

    public void Dispose()
    {
        ShellSettings.Current = _before;
        _dir.Delete(recursive: true);
    }

    [Fact]
    public void The_settings_in_effect_hand_the_engine_its_limits()
    {
        ShellSettings.Current = ShellSettings.Load(_dir.FullName, ["PictureMemoryMB=3", "PreferenceValueKB=2", "PreferencesFileMB=5"]);

        // MB values are shifted by 20 bits and KB values by 10, so 2 KB arrives as 2,048 bytes.
        Assert.Equal((3L << 20, 2L << 10, 5L << 20), (Texture.DecodedBytesLimit, Preferences.MaxValueBytes, Preferences.MaxFileBytes));

        ShellSettings.Current = new ShellSettings();
        Assert.Equal((256L << 20, 1L << 20, 8L << 20), (Texture.DecodedBytesLimit, Preferences.MaxValueBytes, Preferences.MaxFileBytes));
    }

    [Fact]
    public void A_settings_file_that_is_a_fifo_is_refused_without_blocking()
    {
        var file = Path.Combine(_dir.FullName, ShellSettings.FileName);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [file]))
        {
            mkfifo.WaitForExit();
        }

        // Opening a FIFO for reading normally blocks until a writer appears, and none does here.
        // The load therefore runs on another thread, and the ten-second delay turns a hang into a
        // failed assertion.
        var load = Task.Run(() => ShellSettings.Load(_dir.FullName, []));
        Assert.True(Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))).Result == load, "reading the settings blocked");
        var e = Assert.IsType<SettingsException>(load.Exception!.InnerException);
        Assert.Contains("it is a FIFO, not a regular file", e.Message);
    }
}
