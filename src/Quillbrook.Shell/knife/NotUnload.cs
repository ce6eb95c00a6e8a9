using Quillbrook.Engine.Components;

namespace Quillbrook.Shell.Knife;

/// <summary>Keeps its object alive when a package's scene replaces the open scenes.</summary>
public class NotUnload : Behaviour
{
    protected override void OnCreate() => Engine.Scenes.KeepAcrossScenes(Object);
}
