/*
 * Feeds message bodies straight into the service queue of a booted shell, with no socket involved,
 * and runs frames by hand to see how each is handled. The property test draws its bodies from
 * Mutator and judges them with IsJson, while the theory pairs stored corpus files with the error
 * text they must cause. Both then send Good and look for Marker in the log, which shows that the
 * queue still works after a bad body.
 */
using System.Text;
using System.Text.Json;
using FsCheck;
using FsCheck.Fluent;
using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Tests.Scripting;
using Quillbrook.Shell.Tests.Shell;
using Quillbrook.Wire;
using LogLevel = Quillbrook.Engine.Logging.LogLevel;

namespace Quillbrook.Shell.Tests.Reliability;

/// <summary>
/// The network service of a booted shell fed random and mutated bodies through its queue: it never throws out
/// of a frame, every body that is not JSON is dropped with an error line, and the next good message is handled.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class MessageFuzzTests
{
    private const string Marker = "登录成功,存在未完成对局";
    private static readonly byte[] Good = Encoding.UTF8.GetBytes("""{"code":10022,"message":null,"data":null}""");

    [Fact]
    public void Mutated_bodies_are_dropped_with_an_error_line_and_the_next_good_message_is_handled()
    {
        // Kept across cases and booted again only when the run has ended or the service is gone,
        // so a case may start from the state earlier bodies left behind.
        ShellHarness? h = null;
        var property = Prop.ForAll(
            ArbMap.Default.ArbFor<int>(),
            ArbMap.Default.ArbFor<byte[]>(),
            (seed, noise) =>
            {
                // A body that ends the run (invalid signature, closed room) leaves no service to feed: boot again.
                if (h is null || h.Host.Finished || GameRoot.Instance?.netSvc is null)
                {
                    h?.Dispose();
                    h = ShellHarness.Create(TestProfiles.User()).WithPackage(7);
                    h.Boot(h.LaunchFor(port: 1));
                }

                var (type, body) = Mutator.Body(new Random(seed), noise);
                var svc = h.Root.netSvc!;
                h.Logs.Clear();
                svc.AddNetpkg(body, (CMD)type);
                h.Frames(1);

                // The mutator can draw type bytes from 0 to 255, but only 4 and 100 must log an
                // error here. A type 100 body cut to {"code":10 needs one; a flipped digit that
                // leaves valid JSON does not.
                if (type is 4 or 100 && !IsJson(body))
                {
                    Assert.Contains(h.Logs.Entries, e => e.Level == LogLevel.Error);
                }

                if (h.Host.Finished || GameRoot.Instance?.netSvc is not { } after)
                {
                    return;
                }

                // The mutated body may itself carry code 10022, so the log is emptied to make sure
                // the marker comes from Good.
                h.Logs.Clear();
                after.AddNetpkg(Good, CMD.BindCodeMsg);
                h.Frames(1);
                Assert.True(h.Logs.Contains(Marker), "the good message after a mutated one was not handled");
                Assert.Empty(after.msgQue);
            });
        try
        {
            Check.One(Config.QuickThrowOnFailure.WithMaxTest(400), property);
        }
        finally
        {
            h?.Dispose();
        }
    }

    [Theory]
    [InlineData("not-json.txt", 100, "cannot read RspBindCodeMsg")]
    [InlineData("deep-nesting.txt", 100, "cannot read RspBindCodeMsg")]
    [InlineData("match-found-without-battle-info.json", 100, "data item \"battleInfo\" is missing")]
    [InlineData("all-ready-total-time-not-a-number.json", 100, "\"12x\" is not a 32-bit integer")]
    [InlineData("all-ready-lone-surrogate.json", 100, "a data item holds a text that is not valid UTF-16")]
    [InlineData("score-of-the-wrong-kind.json", 4, "cannot read ReqUpdateScore")]
    [InlineData("battle-over-record-not-json.json", 100, "cannot read RspBattleOver")]
    public void A_bad_body_from_the_corpus_is_dropped_with_its_reason_and_the_next_message_is_handled(string file, byte type, string reason)
    {
        using var h = ShellHarness.Create(TestProfiles.User()).WithPackage(7);
        h.Boot(h.LaunchFor(port: 1));
        var svc = h.Root.netSvc!;

        svc.AddNetpkg(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "corpus", "bodies", file)), (CMD)type);
        svc.AddNetpkg(Good, CMD.BindCodeMsg);
        h.Frames(1);

        Assert.Contains(h.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(reason, StringComparison.Ordinal));
        // One frame takes one message: after the first only the bad body has been handled, and
        // Good waits for the second.
        Assert.False(h.Logs.Contains(Marker));
        h.Frames(1);
        Assert.True(h.Logs.Contains(Marker));
    }

    private static bool IsJson(byte[] body)
    {
        try
        {
            // Invalid UTF-8 is replaced rather than thrown on, so a stray 0xFF inside a string
            // still counts as JSON, while outside one it does not. An empty body is not JSON
            // either.
            using var doc = JsonDocument.Parse(new UTF8Encoding(false, false).GetString(body));
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
