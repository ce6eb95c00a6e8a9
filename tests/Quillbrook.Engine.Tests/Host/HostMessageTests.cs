/*
 * Checks messages sent from the host to scene objects by object name and method name. SendMessage
 * only queues; the next engine step takes the queue from HostBridge.Current and invokes the
 * matching methods on the thread that steps. The tests therefore install their own bridge as
 * Current, send, step and then look at the receivers and the log.
 */
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Host;
using Quillbrook.Engine.Scenes;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Host;

[Collection(EngineCollection.Name)]
public sealed class HostMessageTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();
    /// <summary>
    /// Captured by the initializer, which runs before the constructor body replaces Current;
    /// Dispose needs it to put the static back for later tests.
    /// </summary>
    private readonly HostBridge _previous = HostBridge.Current;
    private readonly HostBridge _bridge = new();

    public HostMessageTests() => HostBridge.Current = _bridge;

    public void Dispose()
    {
        HostBridge.Current = _previous;
        _t.Dispose();
    }

    private sealed class AdCallback : Behaviour
    {
        public List<string> Heard { get; } = [];

        public int ThreadId { get; private set; }

        /// <summary>
        /// Private on purpose of the test: delivery finds the method by name whatever its
        /// visibility.
        /// </summary>
        private void RewardAdFinish()
        {
            // Records where delivery ran, to be compared with the thread that called Step.
            ThreadId = Environment.CurrentManagedThreadId;
            Heard.Add("finish");
        }

        public void Echo(string text) => Heard.Add("echo:" + text);
    }

    private sealed class Other : Behaviour
    {
        public int Finishes { get; private set; }

        public void RewardAdFinish() => Finishes++;

        public void Fail() => throw new InvalidOperationException("receiver broke");
    }

    [Fact]
    public void Messages_from_a_host_thread_reach_every_behaviour_of_the_named_object_on_the_main_thread()
    {
        var target = new SceneObject("AdCallBackObj1");
        var callback = target.AddComponent(new AdCallback());
        var other = target.AddComponent(new Other());
        var stranger = new SceneObject("AdCallBackObj2").AddComponent(new Other());

        // Only the first message has a counterpart on Other. Echo exists on AdCallback alone,
        // which is enough for it to count as delivered.
        var host = new Thread(() =>
        {
            _bridge.SendMessage("AdCallBackObj1", "RewardAdFinish");
            _bridge.SendMessage("AdCallBackObj1", "Echo", "hi");
        });
        host.Start();
        // Joining first makes the next checks certain: both messages are queued, and nothing was
        // delivered on the sending thread.
        host.Join();
        Assert.Empty(callback.Heard);
        Assert.Equal(2, _bridge.PendingMessageCount);

        _t.Step();

        Assert.Equal(["finish", "echo:hi"], callback.Heard);
        Assert.Equal(Environment.CurrentManagedThreadId, callback.ThreadId);
        Assert.Equal(1, other.Finishes);
        Assert.Equal(0, stranger.Finishes);
        Assert.Equal(0, _bridge.PendingMessageCount);

        // A second step delivers nothing again, so messages leave the queue once handled.
        _t.Step();
        Assert.Equal(2, callback.Heard.Count);
    }

    [Fact]
    public void Undeliverable_or_failing_messages_are_logged_and_the_rest_still_arrive()
    {
        var other = new SceneObject("Obj").AddComponent(new Other());
        var hidden = new SceneObject("Hidden");
        var hiddenReceiver = hidden.AddComponent(new Other());
        // An inactive object is treated like a missing one, so its receiver stays at zero and the
        // log uses the same wording for both.
        hidden.SetActive(false);

        _bridge.SendMessage("Missing", "RewardAdFinish");
        _bridge.SendMessage("Hidden", "RewardAdFinish");
        _bridge.SendMessage("Obj", "NoSuchMethod");
        _bridge.SendMessage("Obj", "Fail");
        // Sent last, behind four messages that fail in different ways, so its arrival proves that
        // none of them stopped the queue.
        _bridge.SendMessage("Obj", "RewardAdFinish");
        _t.Step();

        Assert.Equal(1, other.Finishes);
        Assert.Equal(0, hiddenReceiver.Finishes);
        Assert.True(_t.LogSink.Contains("no active scene object named 'Missing'"));
        Assert.True(_t.LogSink.Contains("no active scene object named 'Hidden'"));
        Assert.True(_t.LogSink.Contains("SendMessage NoSuchMethod has no receiver on 'Obj'"));
        Assert.True(_t.LogSink.Contains("receiver broke"));
    }
}
