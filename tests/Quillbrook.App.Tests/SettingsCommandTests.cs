/*
 * Runs the `settings` command and checks the values it prints, the masking of secrets and the
 * error for a bad override. Values come from a settings.json in the data directory, from --set
 * options and from defaults.
 */
using Quillbrook.TestSupport;
namespace Quillbrook.App.Tests;

public sealed class SettingsCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-settings-verb-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void SettingsPrintsEveryEffectiveValueWithSecretsMasked()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "HostPackageId": "org.example.host", "SignSecret": "file-secret-value" }""");

        var (code, output, error) = QuillbrookProcess.Run(
            "settings", "--data-dir", _dir, "--set", "RecordServiceAddress=https://records.example.org", "--set", "ToolAesKey=typed-tool-key-1");

        Assert.True(code == 0, error);
        Assert.Contains("HostPackageId = org.example.host", output);
        Assert.Contains("RecordServiceAddress = https://records.example.org", output);
        Assert.Contains("MaxBodyLength = 16777216", output);
        // The mask keeps only the length: "file-secret-value" has 17 characters.
        Assert.Contains("SignSecret = ****** (17 chars)", output);
        // The first two strings were supplied above, one in the file and one by --set, so masking
        // has to cover both sources.
        foreach (var secret in new[] { "file-secret-value", "typed-tool-key-1", "b88477688aafc26f", "VFOe25YzQhkV0NGh" })
        {
            Assert.DoesNotContain(secret, output);
        }
    }

    [Fact]
    public void ABadOverrideIsAClearError()
    {
        // The setting holds a number, as the 16777216 printed in the other test shows, so "huge"
        // cannot be read.
        var (code, _, error) = QuillbrookProcess.Run("settings", "--data-dir", _dir, "--set", "MaxBodyLength=huge");

        Assert.Equal(2, code);
        Assert.Contains("bad value for MaxBodyLength", error);
    }
}
