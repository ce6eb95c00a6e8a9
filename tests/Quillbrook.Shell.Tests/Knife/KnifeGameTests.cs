/*
 * Plays the knife scene on a headless engine through simulated clicks and checks how a knife is
 * thrown, sticks and bounces. The constructor loads the scene and stops the disc's spin; each test
 * then advances it with Tap and StepPhysics, both of which run exactly one physics step. Expected
 * distances are counted in such steps, so a frame with no step or with two would spoil them, and
 * StepPhysics asserts against that. xUnit builds a new instance for each test, so no engine or
 * scene carries over.
 */
using System.Numerics;
using Quillbrook.Engine.Physics2D;
using Quillbrook.Engine.Scenes;
using Quillbrook.Shell.Knife;
using Quillbrook.Shell.Tests.Shell;
using Quillbrook.TestSupport;

namespace Quillbrook.Shell.Tests.Knife;

/// <summary>The knife game in its built-in scene on the headless engine, one physics step (0.02 s) per frame.</summary>
[Collection(ShellCollection.Name)]
public sealed class KnifeGameTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();
    private readonly KnifeMain _game;

    public KnifeGameTests()
    {
        ShellComponentTypes.Register();
        var load = _t.Engine.Scenes.LoadAsync("Knife");
        _t.StepUntil(() => load.IsDone);
        Assert.Null(load.Error);
        // A frame of zero seconds lets the loaded scene run once before the lookups, while no time
        // passes that could move the knife.
        _t.Step(0);
        _game = _t.Engine.Scenes.Find("Canvas/Main")!.GetComponent<KnifeMain>()!;
        // Hold the disc still so distances are exact.
        _t.Engine.Scenes.Find(KnifeMain.CirclePath)!.GetComponent<Quillbrook.Shell.Battle.Spin>()!.Enabled = false;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Read afresh on each use, so comparisons stay right after a test has moved the disc.
    /// </summary>
    private Vector3 Centre => _game.Circle!.Node.Position;

    [Fact]
    public void BeforeTheFirstStepTheGameHoldsTheScenesKnifeAndDisc()
    {
        Assert.Same(_t.Engine.Scenes.Find(KnifeMain.KnifePath)!.GetComponent<KnifeBase>(), _game.knife);
        Assert.Same(_t.Engine.Scenes.Find(KnifeMain.CirclePath)!.GetComponent<CircleBase>(), _game.circle);
        Assert.Equal("KnifeParent", _game.KnifeParent!.Object.Name);
        Assert.NotNull(_game.knifePrefab);
    }

    [Fact]
    public void ATapThrowsTheKnifeFiftyUnitsAStepTowardTheDisc()
    {
        var knife = _game.Knife!;
        var before = Vector3.Distance(knife.Node.Position, Centre);
        Tap();
        Assert.True(_game.move);
        // Tap already contains the first step, so 50 units are gone by the time it returns.
        Assert.Equal(before - 50, Vector3.Distance(knife.Node.Position, Centre), 3);
        StepPhysics();
        Assert.Equal(before - 100, Vector3.Distance(knife.Node.Position, Centre), 3);
        Assert.Contains(_t.LogSink.Entries, e => e.Message == "??");
    }

    [Theory]
    [InlineData(400, true)]
    [InlineData(419, true)] // 369 after the step: close enough
    [InlineData(420, false)] // 370 after the step: one more step
    public void AKnifeSticksOnceAStepBringsItWithin369UnitsAndANewOneTakesItsPlace(float start, bool sticks)
    {
        var knife = _game.Knife!;
        // Straight below the disc, so the flight changes only Y and the distance after the tap is
        // simply start - 50: 419 gives 369.
        knife.Node.Position = Centre - new Vector3(0, start, 0);
        Tap();

        Assert.Equal(start - 50, Vector3.Distance(knife.Node.Position, Centre), 3);
        Assert.Equal(!sticks, _game.move);
        if (!sticks)
        {
            Assert.Empty(_game.KnifeLst);
            return;
        }

        // Sticking and replacing happen within the same step: the thrown knife is now a child of
        // the disc, and the game already holds another one under KnifeParent.
        Assert.Equal([knife], _game.KnifeLst);
        Assert.Same(_game.Circle!.Node, knife.Node.Parent);
        var next = _game.Knife!;
        Assert.NotSame(knife, next);
        Assert.Same(_game.KnifeParent, next.Node.Parent);

        // The stuck knife follows the disc.
        _game.Circle.Node.Position += new Vector3(30, 0, 0);
        // Centre includes the shift of 30, so equality means the knife moved along as the disc's
        // child.
        Assert.Equal(Centre.X, knife.Node.Position.X, 3);
    }

    [Fact]
    public void AKnifeThatTouchesAStuckOneBouncesSpinningToTheGamesOriginAndTapsMeanwhileAreIgnored()
    {
        var knife = _game.Knife!;
        // A bare collider in the throw line stands for a stuck knife. It hangs on the disc but was
        // never thrown, so KnifeLst must still be empty after the bounce.
        var stuck = new SceneObject("knife stuck");
        stuck.Node.Position = knife.Node.Position + new Vector3(0, 150, 0);
        stuck.AddComponent<BoxCollider2D>().Size = new Vector2(40, 240);
        stuck.Node.SetParent(_game.Circle!.Node, keepWorld: true);

        Tap();
        // Contact is expected within five steps; the cap turns a miss into a failed assertion
        // instead of an endless loop.
        for (var i = 0; i < 5 && !_game.fly; i++)
        {
            StepPhysics();
        }

        Assert.True(_game.fly);
        Assert.True(knife.coll);
        Assert.Empty(_game.KnifeLst);
        var turns = new List<float>();
        var steps = 0;
        while (_game.fly && steps++ < 100)
        {
            var angle = knife.Node.LocalEulerAngles.Z;
            // The tap also advances the bounce by one step, so each pass measures one step's turn
            // and shows that the click started no throw.
            Tap(); // ignored: the knife in flight is bouncing
            Assert.False(_game.move);
            turns.Add(Normalise(knife.Node.LocalEulerAngles.Z - angle));
        }

        Assert.All(turns, t => Assert.Equal(-100, t, 2));
        // The bounce ends within 10 units of the game node, with the knife detached and another
        // one in hand.
        Assert.True(Vector3.Distance(knife.Node.Position, _game.Node.Position) <= 10);
        Assert.Null(knife.Node.Parent);
        Assert.NotSame(knife, _game.Knife);
    }

    [Fact]
    public void AKnifeAtRestLeavesTheThrowLineClear()
    {
        // The first knife bounces and comes to rest; the next one must still reach the disc.
        var first = _game.Knife!;
        // Setting the collision flag by hand makes the throw bounce without any obstacle.
        first.coll = true;
        Tap();
        Assert.True(_game.fly);
        for (var i = 0; i < 200 && _game.fly; i++)
        {
            StepPhysics();
        }

        Assert.False(_game.fly);
        Assert.Null(first.Node.Parent);
        StepPhysics(); // the next knife comes to hand

        var second = _game.Knife!;
        Tap();
        // The flight ends by sticking or by bouncing; the two assertions below tell which.
        for (var i = 0; i < 100 && _game.move; i++)
        {
            StepPhysics();
        }

        Assert.False(_game.fly);
        Assert.Equal([second], _game.KnifeLst);
    }

    private void Tap()
    {
        // The click only takes effect in the frame that follows, so the two belong together.
        _t.Backend.Click(Vector2.Zero);
        StepPhysics();
    }

    private void StepPhysics()
    {
        var steps = _t.Engine.Time.PhysicsStepCount;
        _t.Step(0.02);
        // Guards the one-step-per-frame rule on which the distance checks rest.
        Assert.Equal(steps + 1, _t.Engine.Time.PhysicsStepCount);
    }

    /// <summary>
    /// Folds an angle difference into -180 up to but not including 180. Adding 540 keeps the value
    /// positive after the first remainder: a turn from 50 to 310 degrees is 260, then 800, then 80,
    /// and comes out as -100.
    /// </summary>
    private static float Normalise(float degrees) => ((degrees % 360) + 540) % 360 - 180;
}
