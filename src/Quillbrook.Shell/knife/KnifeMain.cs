using System.Numerics;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Shell.Knife;

/// <summary>
/// The knife game: a tap throws the knife in hand at the disc, where it sticks; a knife that touches one already
/// stuck bounces away spinning toward the game's origin (this behaviour's node) and a new knife takes its place.
/// Distances are world units; speeds are per physics step.
/// </summary>
/// <remarks>
/// Bounced knives rest at the game's origin for good, so the scene keeps that origin off the throw line: a
/// knife resting on the line would be hit by every later throw. At the world origin the motion is the same.
/// </remarks>
public class KnifeMain : Behaviour
{
    public const string KnifePath = "Canvas/Main/KnifeParent/knife";
    public const string CirclePath = "Canvas/Main/CircleBg";
    public const string KnifeTemplatePath = "Prefabs/knife";

    /// <summary>How far a thrown or bouncing knife moves in one physics step.</summary>
    public const float StepDistance = 50;

    /// <summary>A thrown knife this close to the disc's centre sticks.</summary>
    public const float StickDistance = 369;

    /// <summary>Degrees a bouncing knife turns in one physics step.</summary>
    public const float BounceTurn = -100;

    /// <summary>A bouncing knife this close to the game's origin stops.</summary>
    public const float StopDistance = 10;

    public List<KnifeBase> KnifeLst = new();
    public Template? knifePrefab;
    public KnifeBase? knife;
    public CircleBase? circle;
    public SceneNode? KnifeParent;
    public bool move;
    public bool fly;

    // A tap in a frame that had no physics step is kept for the next step, so no tap is lost between steps.
    private bool _heldTap;
    private int _lastStepFrame = -1;

    /// <summary>The knife in hand or in flight; the scene's first knife, or a new copy of the template, when there is none.</summary>
    public KnifeBase? Knife
    {
        get
        {
            if (knife == null || knife.IsDestroyed)
            {
                var found = Engine.Scenes.Find(KnifePath);
                knife = found != null ? found.GetComponent<KnifeBase>() : NewKnife();
            }

            return knife;
        }
    }

    /// <summary>The disc, found at its scene path when not set.</summary>
    public CircleBase? Circle
    {
        get
        {
            if (circle == null || circle.IsDestroyed)
            {
                circle = Engine.Scenes.Find(CirclePath)?.GetComponent<CircleBase>();
            }

            return circle;
        }
    }

    protected override void OnStart()
    {
        knifePrefab = BuiltinResources.FindTemplate(KnifeTemplatePath);
        KnifeParent = Knife?.Node.Parent;
        circle = Engine.Scenes.Find(CirclePath)?.GetComponent<CircleBase>();
    }

    protected override void OnUpdate()
    {
        if (Engine.Input.GetPointerDown() && _lastStepFrame != Engine.Time.FrameCount)
        {
            _heldTap = true;
        }
    }

    protected override void OnPhysicsStep()
    {
        var tapped = Engine.Input.GetPointerDown() || _heldTap;
        _heldTap = false;
        _lastStepFrame = Engine.Time.FrameCount;
        if (tapped && !fly)
        {
            move = true;
        }

        if (Knife == null)
        {
            knife = NewKnife();
        }

        if (move)
        {
            if (fly)
            {
                return;
            }

            Throw();
            if (move)
            {
                return;
            }
        }

        if (fly && Knife is { } bouncing)
        {
            var node = bouncing.Node;
            node.LocalEulerAngles += new Vector3(0, 0, BounceTurn);
            var rest = Node.Position;
            node.Position = MoveTowards(node.Position, rest, StepDistance);
            if (Vector3.Distance(node.Position, rest) <= StopDistance)
            {
                fly = false;
                node.SetParent(null, keepWorld: true);
                knife = null;
            }
        }
    }

    private void Throw()
    {
        Log.Info("??");
        if (Knife is not { } thrown || Circle is not { } target)
        {
            return;
        }

        var centre = target.Node.Position;
        thrown.Node.Position = MoveTowards(thrown.Node.Position, centre, StepDistance);
        if (Vector3.Distance(thrown.Node.Position, centre) <= StickDistance)
        {
            move = false;
            Log.Info("??");
            thrown.Node.SetParent(target.Node, keepWorld: true);
            KnifeLst.Add(thrown);
            knife = null;
        }

        if (Knife is { coll: true })
        {
            move = false;
            Log.Info("??");
            fly = true;
        }
    }

    private KnifeBase? NewKnife()
    {
        if (knifePrefab == null)
        {
            return null;
        }

        return knifePrefab.Instantiate(KnifeParent?.Object).GetComponent<KnifeBase>();
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float most)
    {
        var d = to - from;
        var length = d.Length();
        return length <= most || length == 0 ? to : from + (d / length * most);
    }
}
