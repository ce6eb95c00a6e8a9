using Quillbrook.Engine.Host;
using Quillbrook.Engine.Logging;

namespace Quillbrook.Engine.Tests.Host;

public sealed class HostMessageTests
{
    private sealed class AdCallback
    {
        public List<string> Heard { get; } = [];

        public int ThreadId { get; private set; }

        private void RewardAdFinish()
        {
            ThreadId = Environment.CurrentManagedThreadId;
            Heard.Add("finish");
        }

        public void Echo(string text) => Heard.Add("echo:" + text);
    }

    private sealed class Other
    {
        public int Finishes { get; private set; }

        public void RewardAdFinish() => Finishes++;

        public void Fail() => throw new InvalidOperationException("receiver broke");
    }

    [Fact]
    public void Messages_wait_for_the_main_thread_and_reach_every_behaviour_with_the_method()
    {
        var callback = new AdCallback();
        var other = new Other();
        var bridge = new HostBridge
        {
            MessageReceivers = name => name == "AdCallBackObj1" ? [callback, other, new object()] : [],
        };

        // The host answers from its own thread; nothing runs until the frame loop delivers.
        var host = new Thread(() =>
        {
            bridge.SendMessage("AdCallBackObj1", "RewardAdFinish");
            bridge.SendMessage("AdCallBackObj1", "Echo", "hi");
        });
        host.Start();
        host.Join();
        Assert.Empty(callback.Heard);
        Assert.Equal(2, bridge.PendingMessageCount);

        bridge.DeliverMessages();

        Assert.Equal(["finish", "echo:hi"], callback.Heard);
        Assert.Equal(Environment.CurrentManagedThreadId, callback.ThreadId);
        Assert.Equal(1, other.Finishes);
        Assert.Equal(0, bridge.PendingMessageCount);

        bridge.DeliverMessages();
        Assert.Equal(2, callback.Heard.Count);
    }

    [Fact]
    public void Undeliverable_or_failing_messages_are_logged_and_the_rest_still_arrive()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var other = new Other();
            var bridge = new HostBridge { MessageReceivers = name => name == "Obj" ? [other] : [] };
            bridge.SendMessage("Missing", "RewardAdFinish");
            bridge.SendMessage("Obj", "NoSuchMethod");
            bridge.SendMessage("Obj", "Fail");
            bridge.SendMessage("Obj", "RewardAdFinish");

            bridge.DeliverMessages();

            Assert.Equal(1, other.Finishes);
            Assert.True(sink.Contains("no scene object named 'Missing'"));
            Assert.True(sink.Contains("SendMessage NoSuchMethod has no receiver on 'Obj'"));
            Assert.True(sink.Contains("receiver broke"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
