using Quillbrook.Engine.Components;

namespace Quillbrook.Shell.Knife;

/// <summary>Marks the disc the knife game's knives are thrown at.</summary>
public class CircleBase : Behaviour
{
}
