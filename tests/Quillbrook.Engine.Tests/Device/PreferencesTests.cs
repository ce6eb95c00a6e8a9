using Quillbrook.Engine.Device;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Device;

[Collection(EngineCollection.Name)]
public sealed class PreferencesTests : IDisposable
{
    private readonly string _before = DeviceInfo.DataDirectory;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("qb-prefs-");

    public PreferencesTests() => DeviceInfo.DataDirectory = _dir.FullName;

    public void Dispose()
    {
        DeviceInfo.DataDirectory = _before;
        _dir.Delete(recursive: true);
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_again_empty()
    {
        File.WriteAllText(Preferences.FilePath, "{ \"best\": 12, broken");

        Assert.Equal(-1, Preferences.GetInt("best", -1));
        Assert.Equal("{ \"best\": 12, broken", File.ReadAllText(Preferences.FilePath + ".bad"));

        Preferences.SetFloat("volume", 0.25);
        Preferences.SetString("name", "玩家");
        Assert.Throws<ArgumentException>(() => Preferences.SetFloat("volume", double.NaN));

        // A fresh read from the file (another data directory, then back) sees what was written.
        DeviceInfo.DataDirectory = Path.Combine(_dir.FullName, "elsewhere");
        Assert.False(Preferences.HasKey("volume"));
        DeviceInfo.DataDirectory = _dir.FullName;
        Assert.Equal((0.25, "玩家", false), (Preferences.GetFloat("volume"), Preferences.GetString("name"), Preferences.HasKey("best")));
    }
}
