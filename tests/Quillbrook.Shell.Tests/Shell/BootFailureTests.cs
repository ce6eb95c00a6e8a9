/*
 * Checks how the boot ends when its input or the host fails: which messages reach the host, in
 * what order, how often the activity is finished, and that no service was started. The tests break
 * one thing each, through the launch text, a failing host call, a missing activity, the config
 * file or the user record. Most then call AssertNothingStarted, which looks for service components
 * on the root object.
 */
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Net;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.Shell.Tests.Shell;

[Collection(ShellCollection.Name)]
public sealed class BootFailureTests
{
    /// <summary>
    /// Reports are listed in order. Unusable text gives its own report and then the one for missing
    /// parameters; the literal null parses without error, so just the second remains.
    /// </summary>
    public static TheoryData<string, string?, string[]> LaunchFailures => new()
    {
        { "empty text", "", ["启动参数为空字符串", "启动参数为空"] },
        { "not JSON", "{ gameAssetsPath: nope", ["解析启动参数失败", "启动参数为空"] },
        { "a JSON array", "[1,2]", ["解析启动参数失败", "启动参数为空"] },
        { "a field of the wrong kind", """{"port":"eighty"}""", ["解析启动参数失败", "启动参数为空"] },
        { "the JSON literal null", "null", ["启动参数为空"] },
    };

    [Theory]
    [MemberData(nameof(LaunchFailures))]
    public void ABadLaunchTextReportsEachStepAndStartsNothing(string why, string? launch, string[] expected)
    {
        using var h = ShellHarness.Create().Boot(launch);
        h.Frames(2);

        // Compares order as well as content, and puts the row's name and the real reports into the
        // failure message.
        Assert.True(expected.SequenceEqual(h.Errors), why + ": " + string.Join(" | ", h.Errors));
        Assert.Equal(expected.Length, h.Finishes);
        AssertNothingStarted(h);
    }

    [Fact]
    public void AFailingHostCallGivesItsDescriptionThenTheTwoEmptyReports()
    {
        // The failed call leaves no launch text, so its own description is followed by the two
        // reports of an empty text: three in all, with one finish for each.
        using var h = ShellHarness.Create(TestProfiles.User(p => p.Fail.Add("getIntent")));
        h.Boot(h.LaunchFor());

        Assert.Equal(3, h.Errors.Count);
        Assert.Contains("getIntent", h.Errors[0]);
        Assert.Contains("HostBridgeException", h.Errors[0]);
        Assert.Contains(" at ", h.Errors[0]);
        Assert.Equal(["启动参数为空字符串", "启动参数为空"], h.Errors.Skip(1));
        Assert.Equal(3, h.Finishes);
        AssertNothingStarted(h);
    }

    [Fact]
    public void WithoutAnActivityTheBootStillGivesBothReportsAndTheAppQuitsAfterTheFrame()
    {
        using var h = ShellHarness.Create(TestProfiles.User(p => p.Activity = false));
        h.Boot(h.LaunchFor());

        Assert.Equal(["启动参数为空字符串", "启动参数为空"], h.Errors);
        // With no activity to finish, the app has to quit by itself. It does so after a frame has
        // run, which is why HasQuit is still false here.
        Assert.Equal(0, h.Finishes);
        Assert.False(h.Engine.HasQuit);
        h.Frames(1);
        Assert.True(h.Engine.HasQuit);
        Assert.Contains(h.Logs.Entries, e => e.Message.StartsWith("Quillbrook could not finish the host activity", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("getBuildConfig")]
    [InlineData("getToken")]
    [InlineData("getGameSound")]
    public void AHostCallFailingElsewhereInTheBootEndsTheRunWithItsDescription(string member)
    {
        // A valid config lets the boot get past that step, so the failing host call is the one
        // thing that stops it.
        using var h = ShellHarness.Create(TestProfiles.User(p => p.Fail.Add(member))).WithConfig("1000\n");
        h.Boot(h.LaunchFor());
        h.Frames(2);

        var report = Assert.Single(h.Errors);
        Assert.Contains(member, report);
        Assert.Equal(1, h.Finishes);
        Assert.Contains(h.Logs.Entries, e => e.Message.StartsWith("Quillbrook boot failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingConfigFileIsReportedWithItsPath()
    {
        using var h = ShellHarness.Create();
        h.Boot(h.LaunchFor());

        Assert.Equal([" Vessa File No Found:" + h.PackageDir + "config.txt"], h.Errors);
        AssertNothingStarted(h);
    }

    [Fact]
    public void APathWithoutTrailingSeparatorLooksForTheDirectoryNameFollowedByConfig()
    {
        using var h = ShellHarness.Create().WithConfig("1000\n");
        // The config file does exist inside this directory, yet the boot misses it: the name is
        // joined without a separator, so ".../game" becomes ".../gameconfig.txt".
        var path = h.PackageDir.TrimEnd(Path.DirectorySeparatorChar);
        h.Boot(h.LaunchFor(path));

        Assert.Equal([" Vessa File No Found:" + path + "config.txt"], h.Errors);
        AssertNothingStarted(h);
    }

    /// <summary>
    /// An empty text and the literal null count as no record; broken JSON and an array count as a
    /// bad one.
    /// </summary>
    [Theory]
    [InlineData("", GameRoot.NoUserInfoMessage)]
    [InlineData("{\"uid\": 12,", GameRoot.BadUserInfoMessage)]
    [InlineData("[]", GameRoot.BadUserInfoMessage)]
    [InlineData("null", GameRoot.NoUserInfoMessage)]
    public void ABadUserRecordEndsTheBootBeforeAnyService(string userText, string expected)
    {
        using var h = ShellHarness.Create(TestProfiles.User(p => p.UserInfo = System.Text.Json.Nodes.JsonValue.Create(userText)))
            .WithConfig("1000\n");
        h.Boot(h.LaunchFor());

        Assert.Equal([expected], h.Errors);
        Assert.Equal(1, h.Finishes);
        // The user record is checked before the token is asked for, so a bad record must leave no
        // getToken call.
        Assert.DoesNotContain(h.Host.Calls, c => c.Member == "getToken");
        AssertNothingStarted(h);
    }

    private static void AssertNothingStarted(ShellHarness h)
    {
        Assert.Null(h.Root.Object.GetComponent<NetSvc>());
        Assert.Null(h.Root.Object.GetComponent<LuaSvc>());
        Assert.Null(h.Root.Object.GetComponent<MatchSys>());
        Assert.DoesNotContain(h.Logs.Entries, e => e.Message.Contains("Quillbrook对战初始化完成"));
    }
}
