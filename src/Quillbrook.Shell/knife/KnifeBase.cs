using Quillbrook.Engine.Components;
using Quillbrook.Engine.Physics2D;

namespace Quillbrook.Shell.Knife;

/// <summary>A knife of the knife game: <see cref="coll"/> turns true for good once another knife enters its trigger.</summary>
public class KnifeBase : Behaviour, ITriggerListener2D
{
    public bool coll;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.Object.Name.Contains("knife", StringComparison.Ordinal))
        {
            coll = true;
        }
    }
}
