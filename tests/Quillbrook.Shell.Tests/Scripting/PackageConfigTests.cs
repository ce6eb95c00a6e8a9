/*
 * Checks how PackageConfig.Parse turns the lines of config.txt into file names and a version, with
 * no package on disk and no shell. A line is a key and its values split by '#'. The Cases table
 * drives one theory that compares four results for each input, and the other tests cover the
 * uninterpreted first line, refused names and the limit on script names. Line numbers in messages
 * count the first line as 1, so the lines under test start at 2.
 */
using Quillbrook.Shell.Scripting;

namespace Quillbrook.Shell.Tests.Scripting;

public class PackageConfigTests
{
    /// <summary>
    /// Scripts from several key 4 lines add up, but the main script is the first name on the last
    /// such line, kept as written: "4#A#B" then "4#C.lua" gives "C.lua". The list gets ".lua" where
    /// it is absent. Keys must match exactly, so " 1" and "11" select nothing. A version that is no
    /// number gives 0, even after a valid 12.
    /// </summary>
    public static TheoryData<string[], string?, string[], string?, int?> Cases => new()
    {
        // lines after the game id, main, scripts, scene bundle, assets version
        { ["4#Main#Util#Panel.lua"], "Main", ["Main.lua", "Util.lua", "Panel.lua"], null, null },
        { ["4#A#B", "4#C.lua"], "C.lua", ["A.lua", "B.lua", "C.lua"], null, null },
        { [" 1#x.bundle", "7#y.bundle", "", "11#z", "#1"], null, [], null, null },
        { ["1#a.bundle", "1#b.bundle#ignored"], null, [], "b.bundle", null },
        { ["6#12"], null, [], null, 12 },
        { ["6#12", "6#v2"], null, [], null, 0 },
        { ["6#"], null, [], null, 0 },
        // A name listed again, on the same line or a later one, is copied once, where it first appeared.
        { ["4#Main#Util#Main.lua", "4#Util#Extra"], "Util", ["Main.lua", "Util.lua", "Extra.lua"], null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_set_what_their_keys_select(string[] lines, string? main, string[] scripts, string? sceneBundle, int? version)
    {
        var config = PackageConfig.Parse(["1001", .. lines]);

        Assert.Equal(main, config.MainLuaFileName);
        Assert.Equal(scripts, config.LuaFileNames);
        Assert.Equal(sceneBundle, config.SceneBundleName);
        Assert.Equal(version, config.AssetsVersion);
    }

    [Fact]
    public void First_line_is_never_interpreted()
    {
        var config = PackageConfig.Parse(["1#first.bundle", "2#Scene", "3#lua.bundle", "5#res.bundle"]);

        Assert.Null(config.SceneBundleName);
        Assert.Equal("Scene", config.SceneName);
        Assert.Equal("lua.bundle", config.LuaBundleName);
        Assert.Equal("res.bundle", config.ResBundleName);
    }

    [Theory]
    [InlineData("1", "has no value")]
    [InlineData("4", "has no value")]
    [InlineData("4#../x.lua", "'..'")]
    [InlineData("4#Main#x..lua", "'..'")]
    [InlineData("4#Main#/etc/x", "path separator")]
    [InlineData("3#sub\\lua.bundle", "path separator")]
    [InlineData("5#sub/res.bundle", "path separator")]
    [InlineData("1#C:scene.bundle", "rooted")]
    [InlineData("1#C:", "rooted")]
    [InlineData("4#Main#bell\u0007", "control character")]
    [InlineData("5#res\u001b.bundle", "control character")]
    public void Bad_lines_fail_with_a_reason(string line, string reason)
    {
        var e = Assert.Throws<PackageFormatException>(() => PackageConfig.Parse(["1001", "4#Main", line]));

        Assert.Contains("line 3", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Script_names_are_counted_once_each_up_to_the_limit()
    {
        // A hundred thousand repeats count as one name, so with A the total is 2, exactly the
        // limit.
        var many = string.Join('#', Enumerable.Repeat("Main", 100_000));
        Assert.Equal(["Main.lua", "A.lua"], PackageConfig.Parse(["1001", "4#" + many + "#A"], maxScriptNames: 2).LuaFileNames);

        var e = Assert.Throws<PackageFormatException>(() => PackageConfig.Parse(["1001", "4#Main#A", "4#B#Main#C"], maxScriptNames: 3));
        Assert.Equal("config.txt line 3: more than 3 script names; at most 3 are copied", e.Message);
    }
}
