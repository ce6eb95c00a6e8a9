using Quillbrook.Engine.Components;

namespace Quillbrook.Shell.Battle;

/// <summary>Turns its object about z at a steady rate: the windows' waiting spinners.</summary>
public class Spin : Behaviour
{
    public float degreesPerSecond = -240;

    protected override void OnUpdate()
    {
        var euler = Node.LocalEulerAngles;
        Node.LocalEulerAngles = euler with { Z = (euler.Z + (degreesPerSecond * Engine.Time.DeltaTime)) % 360 };
    }
}
