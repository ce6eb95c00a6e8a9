/*
 * Exercises the Preferences store against real files in a temporary data directory. The store
 * finds its file through DeviceInfo.DataDirectory, so the constructor redirects that and Dispose
 * restores it before deleting the folder. The size limits are static too and are put back the same
 * way. The tests cover damaged content, values and files past their limits, and a path that is not
 * a regular file.
 */
using Quillbrook.Engine.Device;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Device;

[Collection(EngineCollection.Name)]
public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this is the directory from before the
    /// redirect.
    /// </summary>
    private readonly string _before = DeviceInfo.DataDirectory;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("qb-prefs-");

    private readonly (long Value, long File) _limits = (Preferences.MaxValueBytes, Preferences.MaxFileBytes);

    public PreferencesTests() => DeviceInfo.DataDirectory = _dir.FullName;

    public void Dispose()
    {
        (Preferences.MaxValueBytes, Preferences.MaxFileBytes) = _limits;
        DeviceInfo.DataDirectory = _before;
        _dir.Delete(recursive: true);
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_again_empty()
    {
        File.WriteAllText(Preferences.FilePath, "{ \"best\": 12, broken");

        // The first access reads the file, fails to parse it and moves it to .bad; the caller just
        // gets its default.
        Assert.Equal(-1, Preferences.GetInt("best", -1));
        Assert.Equal("{ \"best\": 12, broken", File.ReadAllText(Preferences.FilePath + ".bad"));

        Preferences.SetFloat("volume", 0.25);
        Preferences.SetString("name", "玩家");
        // JSON has no number for NaN. The refused call must leave the 0.25 in place, as the read
        // further down confirms.
        Assert.Throws<ArgumentException>(() => Preferences.SetFloat("volume", double.NaN));

        // A fresh read from the file (another data directory, then back) sees what was written.
        DeviceInfo.DataDirectory = Path.Combine(_dir.FullName, "elsewhere");
        Assert.False(Preferences.HasKey("volume"));
        DeviceInfo.DataDirectory = _dir.FullName;
        Assert.Equal((0.25, "玩家", false), (Preferences.GetFloat("volume"), Preferences.GetString("name"), Preferences.HasKey("best")));
    }

    [Fact]
    public void A_value_or_a_file_past_its_limit_is_refused_and_what_was_stored_stays()
    {
        (Preferences.MaxValueBytes, Preferences.MaxFileBytes) = (100, 300);
        Preferences.SetString("name", "kept");
        var stored = File.ReadAllText(Preferences.FilePath);

        var value = Assert.Throws<ArgumentException>(() => Preferences.SetString("name", new string('x', 101)));
        Assert.Contains("at most 100 bytes, this one holds 101", value.Message);
        // The limit holds for keys as well as values.
        Assert.Throws<ArgumentException>(() => Preferences.SetInt(new string('k', 101), 1));

        // Each value fits, together they do not: the file would pass its limit, so the last one is not kept.
        Preferences.SetString("a", new string('a', 90));
        Preferences.SetString("b", new string('b', 90));
        // Three values of 90 bytes make 270, and the name entry, keys and punctuation take the
        // total past 300; with two of them the file still fits.
        var file = Assert.Throws<IOException>(() => Preferences.SetString("c", new string('c', 90)));
        Assert.Contains("the file may hold at most 300", file.Message);
        Assert.False(Preferences.HasKey("c"));
        Assert.Equal("kept", Preferences.GetString("name"));
        Assert.DoesNotContain("ccc", File.ReadAllText(Preferences.FilePath));
        // The file did change, which shows that a and b were written before c was refused.
        Assert.NotEqual(stored, File.ReadAllText(Preferences.FilePath));
    }

    [Fact]
    public void A_preferences_file_that_is_a_fifo_or_too_large_is_moved_aside_unread()
    {
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Preferences.FilePath]))
        {
            mkfifo.WaitForExit();
        }

        // Opening a FIFO for reading normally blocks until a writer comes, so the read runs on a
        // task and a hang becomes a failure after 10 s.
        var read = Task.Run(() => Preferences.GetInt("best", -1));
        Assert.True(Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))).Result == read, "reading the preferences blocked");
        Assert.Equal(-1, read.Result);
        Assert.True(File.Exists(Preferences.FilePath + ".bad"));

        Preferences.MaxFileBytes = 50;
        DeviceInfo.DataDirectory = Path.Combine(_dir.FullName, "big");
        Directory.CreateDirectory(DeviceInfo.DataDirectory);
        // This is valid JSON of 85 bytes against a limit of 50, so getting -1 instead of 12 shows
        // that size alone ruled it out.
        File.WriteAllText(Preferences.FilePath, "{ \"best\": 12, \"pad\": \"" + new string('p', 60) + "\" }");
        Assert.Equal(-1, Preferences.GetInt("best", -1));
        Assert.Contains("\"best\": 12", File.ReadAllText(Preferences.FilePath + ".bad"));
    }
}
