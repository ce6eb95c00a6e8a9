/*
 * Checks when 2D colliders report triggers and contacts to the behaviours on their objects. Tests
 * build objects mostly through Make, which puts a Listener beside each collider, then move nodes
 * and step the engine. Listeners append a line per message to the shared _heard list, so its
 * content and order are what gets compared. A move shows up in the list only after the next step,
 * because messages arrive during physics.
 */
using System.Numerics;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Physics2D;
using Quillbrook.Engine.Scenes;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Physics2D;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. That matters here because a SceneObject is
/// made without being told which engine it belongs to.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ContactTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();
    private readonly List<string> _heard = [];

    public void Dispose() => _t.Dispose();

    private sealed class Listener(List<string> heard) : Behaviour, ITriggerListener2D, IContactListener2D
    {
        /// <summary>
        /// InPhysicsStep is read while the message is being delivered, so the text records when it
        /// came as well as from whom.
        /// </summary>
        public void OnTriggerEnter2D(Collider2D other) =>
            heard.Add($"{Object.Name} trigger {other.Object.Name} ({other.Tag}) physics={Engine.Time.InPhysicsStep}");

        public void OnContactBegin2D(Contact2D contact) =>
            heard.Add($"{Object.Name} contact {contact.OtherObject.Name} via {contact.Collider.Object.Name}");
    }

    [Fact]
    public void A_moving_body_enters_a_trigger_once_per_visit()
    {
        var gate = Make("gate", new BoxCollider2D { Size = new(100, 100), IsTrigger = true }, 0, 0, body: false);
        var knife = Make("knife", new CircleCollider2D { Radius = 10 }, -300, 0, body: true);
        knife.Object.Tag = "Knife";
        _t.Step(0.02);
        Assert.Empty(_heard);

        // The gate spans x -50 to 50, so a knife at 40 is inside. Both sides hear of it, though
        // only the knife has a body.
        knife.Node.Position = new Vector3(40, 0, 0);
        _t.Step(0.02);
        Assert.Equal(["gate trigger knife (Knife) physics=True", "knife trigger gate (Untagged) physics=True"], _heard);

        // Still inside, so five more frames must add nothing.
        knife.Node.Position = new Vector3(-40, 0, 0);
        _t.RunFrames(5, 0.02);
        Assert.Equal(2, _heard.Count);

        // Leaving adds no line and coming back adds two, taking the count from 2 to 4.
        knife.Node.Position = new Vector3(-300, 0, 0);
        _t.Step(0.02);
        knife.Node.Position = Vector3.Zero;
        _t.Step(0.02);
        Assert.Equal(4, _heard.Count);

        // A hidden trigger is left; shown again over the knife, it is entered again.
        gate.Object.SetActive(false);
        _t.Step(0.02);
        gate.Object.SetActive(true);
        _t.Step(0.02);
        Assert.Equal(6, _heard.Count);
    }

    [Fact]
    public void Solid_colliders_make_a_contact_only_when_one_of_them_has_a_body()
    {
        Make("wall", new BoxCollider2D { Size = new(100, 100) }, 0, 0, body: false);
        // The rock spans x 40 to 60 and overlaps the wall, but neither has a body, so the pair
        // stays silent.
        Make("rock", new CircleCollider2D { Radius = 10 }, 50, 0, body: false);
        var ball = Make("ball", new CircleCollider2D { Radius = 10 }, -500, 0, body: true);
        _t.Step(0.02);
        Assert.Empty(_heard);

        // The ball now reaches x -45, 5 units into the wall. The second step shows that a lasting
        // contact is not reported again.
        ball.Node.Position = new Vector3(-55, 0, 0);
        _t.Step(0.02);
        _t.Step(0.02);
        Assert.Equal(["wall contact ball via wall", "ball contact wall via ball"], _heard);
    }

    [Fact]
    public void A_body_on_a_parent_counts_for_the_childs_collider()
    {
        var parent = new SceneObject("ship");
        parent.AddComponent(new Body2D());
        var wing = new SceneObject("wing", parent);
        wing.AddComponent(new BoxCollider2D { Size = new(10, 10), IsTrigger = true });
        wing.AddComponent(new Listener(_heard));
        Make("cloud", new CircleCollider2D { Radius = 5 }, 0, 0, body: false);

        _t.Step(0.02);
        Assert.Equal(["wing trigger cloud (Untagged) physics=True", "cloud trigger wing (Untagged) physics=True"], _heard);
    }

    [Fact]
    public void A_copy_of_a_live_collider_is_a_collider_of_its_own()
    {
        Make("gate", new BoxCollider2D { Size = new(100, 100), IsTrigger = true }, 0, 0, body: false);
        var knife = Make("knife", new CircleCollider2D { Radius = 10 }, 20, 0, body: true);
        _t.Step(0.02);
        Assert.Contains("gate trigger knife (Untagged) physics=True", _heard);

        // A copy made while the first knife sits in the gate enters it on its own.
        var copy = Template.Clone(knife.Object);
        // Renamed before the step, because the listener reads the name on delivery.
        copy.Name = "copy";
        copy.Node.Position = new Vector3(-20, 0, 0);
        _t.Step(0.02);

        Assert.Contains("gate trigger copy (Untagged) physics=True", _heard);
    }

    private Collider2D Make(string name, Collider2D collider, float x, float y, bool body)
    {
        var o = new SceneObject(name);
        o.Node.Position = new Vector3(x, y, 0);
        if (body)
        {
            o.AddComponent(new Body2D());
        }

        o.AddComponent(new Listener(_heard));
        return o.AddComponent(collider);
    }
}
