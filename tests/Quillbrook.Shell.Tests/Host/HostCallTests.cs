/*
 * Checks what the shell asks of its host when it closes, reads tokens or updates assets, and how a
 * user profile is parsed. The tests that need a shell boot one on the text "null", which stops the
 * boot early with an error, and then read the calls, errors and log entries the harness recorded.
 * The profile test parses JSON directly and needs no shell.
 */
using Quillbrook.Engine.Host;
using Quillbrook.Shell.Host;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Host;

[Collection(ShellCollection.Name)]
public sealed class HostCallTests
{
    private static readonly (string, bool)[] NoChildren = [];

    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("连接失败", true)]
    public void CloseReportsOnlyANonEmptyMessageButAlwaysFinishes(string? message, bool reported)
    {
        using var h = ShellHarness.Create().BootOn("null", NoChildren);
        // The failed boot has already made host calls, so they are counted here and skipped below.
        var before = h.Host.Calls.Count;

        QnClient.CloseClientGameWindow(message);

        var calls = h.Host.Calls.Skip(before).Select(c => c.Member).ToArray();
        Assert.Equal(reported ? ["gameRunError", "getCurrentActivity", "finish"] : ["getCurrentActivity", "finish"], calls);
        // The boot left its own error in the list, so the check looks for this one message rather
        // than for an empty list.
        Assert.Equal(reported, h.Errors.Contains(message ?? "<none>"));
    }

    [Fact]
    public void CloseDuringTheBootMakesOnlyTheHostCalls()
    {
        using var h = ShellHarness.Create().BootOn("null", NoChildren);

        // The boot stopped before any service: no network to clear, no package to unload, the battle data untouched.
        Assert.Equal(["启动参数为空"], h.Errors);
        Assert.Equal(0, GameRoot.GameId);
        // Nothing is skipped here: the list covers the host calls from the harness's creation on,
        // so an extra or missing one breaks the match.
        Assert.Equal(
            [HostCallKind.Create, HostCallKind.Method, HostCallKind.Method, HostCallKind.Static, HostCallKind.Method,
             HostCallKind.Method, HostCallKind.Method, HostCallKind.Static, HostCallKind.Method],
            h.Host.Calls.Select(c => c.Kind));
    }

    [Fact]
    public void TheTokenIsTheHostsForEveryUserId()
    {
        using var h = ShellHarness.Create().BootOn("null", NoChildren);

        Assert.Equal(TestProfiles.Token, QnClient.Token(1));
        Assert.Equal(TestProfiles.Token, QnClient.Token(-7));
        Assert.Null(QnClient.RandomDebugToken(1));
        Assert.Equal(ShellSettings.Current.DebugTokens[10002], QnClient.RandomDebugToken(10002));
    }

    [Fact]
    public void AssetUpdatesPassTextUnchangedAndAMissingTextOnlyLogs()
    {
        using var h = ShellHarness.Create(TestProfiles.User(p => p.UpdateUserAssets = false)).BootOn("null", NoChildren);

        Assert.False(QnUserInfo.UpdateUserAssets((string?)null));
        Assert.Contains(h.Logs.Entries, e => e.Level == Quillbrook.Engine.Logging.LogLevel.Error && e.Message == "更新资产Json为空");
        Assert.DoesNotContain(h.Host.Calls, c => c.Member == "updateUserAssets");

        // With this profile the result is false whether or not the host is called, so the recorded
        // calls tell the cases apart: empty text is sent, null is not.
        Assert.False(QnUserInfo.UpdateUserAssets(""));
        Assert.True(QnUserInfo.UpdateUserAssets(new Dictionary<string, object?> { ["goldNum"] = 5 }) is false);
        var sent = h.Host.Calls.Where(c => c.Member == "updateUserAssets").Select(c => c.Arguments[0]).ToArray();
        Assert.Equal(["", "{\"goldNum\":5}"], sent);
        // The cast picks the dictionary overload. A null dictionary sends nothing, so the count
        // stays at two.
        Assert.False(QnUserInfo.UpdateUserAssets((IDictionary<string, object?>?)null));
        Assert.Equal(2, h.Host.Calls.Count(c => c.Member == "updateUserAssets"));
    }

    [Fact]
    public void AProfileIsReadByFieldNameAndTellsLoginFromLegal()
    {
        // Field names match without regard to case, unknown keys are passed over, and the text
        // "40" is read as the number 40.
        var info = QnUserInfo.Parse("""{"uid":9,"USERNAME":"Ann","status":2,"unknownKey":[1,2],"goldNum":"40"}""")!;

        Assert.Equal((9, "Ann", 40), (info.uid, info.userName, info.goldNum));
        Assert.True(info.isLogined);
        Assert.False(info.isLegal);
        Assert.True(QnUserInfo.Parse("""{"status":1}""")!.isLegal);
        Assert.False(QnUserInfo.Parse("{}")!.isLogined);
    }
}
