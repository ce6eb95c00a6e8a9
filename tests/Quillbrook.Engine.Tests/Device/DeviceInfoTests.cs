/*
 * Covers locale and language parsing, and the process-wide device settings: data directory,
 * language, screen, frame rate and keep-awake. The parsing tests call pure lookups and need no
 * engine collection. The DeviceInfo tests change static state, so they run in that collection and
 * Dispose puts the directory and overrides back after each test.
 */
using Quillbrook.Engine.Device;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Device;

public sealed class SystemLanguageTests
{
    /// <summary>
    /// Encoding and modifier after the dot or @ do not count. For Chinese the script decides before
    /// the region, so zh-Hant-CN is Traditional although zh_CN is Simplified; a bare zh stays plain
    /// Chinese.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-CN", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("ja_JP.UTF-8", SystemLanguage.Japanese)]
    [InlineData("en_GB.UTF-8@euro", SystemLanguage.English)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Locales_map_to_languages_telling_the_chinese_scripts_apart(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguages.FromLocale(locale));

    /// <summary>
    /// Language names match without regard to case, and a locale is accepted as well.
    /// </summary>
    [Theory]
    [InlineData("ChineseTraditional", SystemLanguage.ChineseTraditional)]
    [InlineData("japanese", SystemLanguage.Japanese)]
    [InlineData("zh_CN", SystemLanguage.ChineseSimplified)]
    public void Settings_name_a_language_or_a_locale(string text, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguages.Parse(text));

    /// <summary>
    /// A plain enum parse would take "3" as a numeric value, so digits need refusing on their own.
    /// "C" is a valid locale but names no language, which is an error here, whereas FromLocale
    /// answers Unknown for such locales.
    /// </summary>
    [Theory]
    [InlineData("Klingon")]
    [InlineData("3")]
    [InlineData("C")]
    public void A_setting_that_names_no_language_is_refused(string text) =>
        Assert.Contains(text, Assert.Throws<FormatException>(() => SystemLanguages.Parse(text)).Message);
}

[Collection(EngineCollection.Name)]
public sealed class DeviceInfoTests : IDisposable
{
    /// <summary>
    /// Read before the test body runs, so it holds the directory to return to.
    /// </summary>
    private readonly string _dataDirectory = DeviceInfo.DataDirectory;

    public void Dispose()
    {
        DeviceInfo.ClearScreenOverride();
        DeviceInfo.SystemLanguageOverride = null;
        DeviceInfo.DataDirectory = _dataDirectory;
    }

    [Fact]
    public void The_data_directory_defaults_to_the_per_user_folder_and_can_be_moved()
    {
        // An empty XDG_DATA_HOME counts as unset and falls back to .local/share in the home
        // folder.
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        Assert.Equal(Path.Combine(home, "quillbrook"), DeviceInfo.DefaultDataDirectory());

        var temp = Directory.CreateTempSubdirectory("qb-data-");
        try
        {
            // The setter normalises the path: sub/.. drops out, though sub does not exist, and so
            // does the trailing slash.
            DeviceInfo.DataDirectory = temp.FullName + "/sub/../run/";
            Assert.Equal(Path.Combine(temp.FullName, "run"), DeviceInfo.DataDirectory);
            Assert.True(Directory.Exists(DeviceInfo.EnsureDataDirectory()));

            // File addresses may read inside the data directory, nowhere else by default.
            Assert.True(Quillbrook.Engine.Http.HttpFileAccess.IsAllowed(Path.Combine(temp.FullName, "run", "ImageCache", "-1")));
            // "runaway" begins with the same letters as "run", so comparing bare string prefixes
            // would wrongly let it in.
            Assert.False(Quillbrook.Engine.Http.HttpFileAccess.IsAllowed(Path.Combine(temp.FullName, "runaway")));
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_language_override_replaces_the_os_locale()
    {
        DeviceInfo.SystemLanguageOverride = SystemLanguage.ChineseTraditional;
        Assert.Equal(SystemLanguage.ChineseTraditional, DeviceInfo.SystemLanguage);
        DeviceInfo.SystemLanguageOverride = null;
        // With the override gone, the value is worked out from the current locale again.
        Assert.Equal(SystemLanguages.FromLocale(SystemLanguages.CurrentLocale()), DeviceInfo.SystemLanguage);
    }

    [Fact]
    public void Screen_and_safe_area_follow_the_backend_unless_overridden()
    {
        // A reported size without an override makes the whole screen the safe area.
        DeviceInfo.ReportScreen(540, 960);
        Assert.Equal((540, 960, new Rect(0, 0, 540, 960)), (DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight, DeviceInfo.SafeArea));

        // A phone with a notch: the top 90 pixels are unsafe.
        DeviceInfo.OverrideScreen("1080x2340:0,0,1080,2250");
        Assert.Equal((1080, 2340), (DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight));
        // The area starts at y 0 and ends at 2250, and y grows upwards, so 2340 - 2250 = 90 pixels
        // are left at the top.
        Assert.Equal(90, DeviceInfo.ScreenHeight - DeviceInfo.SafeArea.Max.Y);

        DeviceInfo.ClearScreenOverride();
        // The size reported before the override was kept beneath it and shows again.
        Assert.Equal(540, DeviceInfo.ScreenWidth);
    }

    /// <summary>
    /// In turn: no height, a zero width, a safe area wider than the screen, and an area with three
    /// numbers instead of four.
    /// </summary>
    [Theory]
    [InlineData("1080")]
    [InlineData("0x100")]
    [InlineData("100x100:0,0,200,100")]
    [InlineData("100x100:0,0,50")]
    public void A_bad_screen_override_is_refused_and_changes_nothing(string text)
    {
        DeviceInfo.ReportScreen(540, 960);
        Assert.Throws<FormatException>(() => DeviceInfo.OverrideScreen(text));
        Assert.False(DeviceInfo.IsScreenOverridden);
    }

    [Fact]
    public void Frame_rate_and_keep_awake_reach_the_running_engine()
    {
        using var t = TestEngine.Create();
        DeviceInfo.TargetFrameRate = 90;
        Assert.Equal(90, t.Engine.Time.TargetFrameRate);

        var seen = new List<bool>();
        DeviceInfo.KeepScreenAwakeChanged += seen.Add;
        DeviceInfo.KeepScreenAwake = true;
        // Setting the same value again raises no event, so seen holds a single entry.
        DeviceInfo.KeepScreenAwake = true;
        // Delegates made from the same method and target are equal, so this removes the handler
        // added above; the static event would otherwise keep the list alive.
        DeviceInfo.KeepScreenAwakeChanged -= seen.Add;
        Assert.True(DeviceInfo.KeepScreenAwake);
        Assert.Equal([true], seen);
    }
}
