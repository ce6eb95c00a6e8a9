/*
 * Checks where ShellSettings.Load takes each value from, what it refuses and what Describe
 * reveals. Load gets a folder, which may hold settings.json, and a list of NAME=VALUE items that
 * take precedence over it. Refusals arrive as SettingsException, and the tests match only a
 * fragment of the message. ShellSettings.Current is not assigned here, and the class stays outside
 * the shell collection.
 */
using Quillbrook.Shell;

namespace Quillbrook.Shell.Tests.Shell;

public sealed class ShellSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void DefaultsAreTheBuiltInValues()
    {
        var s = ShellSettings.Load(_dir, []);
        Assert.Equal("com.talvimoor.quendrilox", s.HostPackageId);
        Assert.Equal("b88477688aafc26f", s.ScriptAesKey);
        Assert.Equal("Q-Init-Vector-07", s.ScriptAesIv);
        Assert.Equal("5a306a310eff6dce", s.ToolAesKey);
        Assert.Equal(16 * 1024 * 1024, s.MaxBodyLength);
        Assert.Equal(4, s.DebugTokens.Count);
        Assert.All(s.DebugTokens.Values, t => Assert.True(t.Length is 172 or 192 && Convert.FromBase64String(t).Length > 0));
        Assert.Equal(1, s.DebugUser.status);
        Assert.False(s.DebugUser.basicValid);
        // The default debug user must have a token of its own, so its uid has to be one of the
        // keys.
        Assert.Contains(s.DebugUser.uid, s.DebugTokens.Keys);
    }

    [Fact]
    public void OverridesWinOverTheFileWhichWinsOverDefaults()
    {
        // The file writes "maxBodyLength" and the override "signsecret", so names are matched
        // without regard to case in both sources.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """
            { "HostPackageId": "org.example.host", "maxBodyLength": 1024,
              "DebugTokens": { "7": "seven-token" }, "DebugUser": { "uid": 7, "userName": "Seven" } }
            """);
        var s = ShellSettings.Load(_dir, ["MaxBodyLength=2048", "signsecret=from-the-command-line"]);
        Assert.Equal("org.example.host", s.HostPackageId);
        Assert.Equal(2048, s.MaxBodyLength);
        Assert.Equal("from-the-command-line", s.SignSecret);
        // A single entry remains: the file's tokens replace the four built-in ones instead of
        // being merged with them.
        Assert.Equal("seven-token", Assert.Single(s.DebugTokens).Value);
        Assert.Equal("Seven", s.DebugUser.userName);
        Assert.Equal("b88477688aafc26f", s.ScriptAesKey);
    }

    /// <summary>
    /// The rows cover an unknown name, a value out of range or of the wrong type, a wrong length or
    /// scheme, and an item without "=". The time limit is one day: 86400 seconds is the largest
    /// value allowed, so 86401 is the first one refused.
    /// </summary>
    [Theory]
    [InlineData("Nonsense=1", "unknown setting 'Nonsense'")]
    [InlineData("MaxBodyLength=-5", "bad value for MaxBodyLength")]
    [InlineData("MaxBodyLength=lots", "bad value for MaxBodyLength")]
    [InlineData("ScriptAesIv=short", "exactly 16 bytes")]
    [InlineData("RecordServiceAddress=ftp://x", "http:// or https://")]
    [InlineData("DebugTokens={\"abc\":\"t\"}", "user id 'abc'")]
    [InlineData("DebugUser=[1]", "bad value for DebugUser")]
    [InlineData("HostPackageId", "NAME=VALUE")]
    [InlineData("HttpTimeoutSeconds=5000000", "at most 86400 seconds")]
    [InlineData("RecordServiceTimeoutSeconds=5000000", "at most 86400 seconds")]
    [InlineData("LoginTimeoutSeconds=86401", "at most 86400 seconds")]
    public void BadOverridesAreRefusedWithTheReason(string item, string expected)
    {
        var e = Assert.Throws<SettingsException>(() => ShellSettings.Load(_dir, [item]));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Three kinds of bad file: JSON cut off in the middle, an array where an object is needed, and
    /// a misspelled setting name.
    /// </summary>
    [Theory]
    [InlineData("{ \"SignSecret\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"SignSecrets\": \"x\" }")]
    public void ABadSettingsFileNamesTheFile(string content)
    {
        var file = Path.Combine(_dir, "settings.json");
        File.WriteAllText(file, content);
        var e = Assert.Throws<SettingsException>(() => ShellSettings.Load(_dir, []));
        Assert.Contains(file, e.Message);
    }

    [Fact]
    public void SecretsAreMaskedWhenDescribed()
    {
        var s = ShellSettings.Load(_dir, ["SignSecret=top-secret-value"]);
        // Walks every setting name, so a secret that leaks through the description of some other
        // setting is caught as well.
        foreach (var name in ShellSettings.Names)
        {
            var shown = s.Describe(name);
            Assert.DoesNotContain("top-secret-value", shown);
            Assert.DoesNotContain(s.ScriptAesKey, shown);
            Assert.DoesNotContain(s.DebugTokens[10001], shown);
        }

        // Masking applies to secrets only and is lifted by reveal; the host package id is shown
        // without it.
        Assert.Equal("top-secret-value", s.Describe("SignSecret", reveal: true));
        Assert.Equal("com.talvimoor.quendrilox", s.Describe("HostPackageId"));
    }
}
