namespace Quillbrook.Engine.UI;

/// <summary>The second label kind: the same text API with its own font setting, also usable on plain (non-UI) objects.</summary>
/// <remarks>Scripts and scenes tell the two kinds apart; both draw through the same layout.</remarks>
public sealed class MeshLabel : TextGraphic
{
    /// <summary>Makes a mesh label; it does not catch the pointer unless asked to.</summary>
    public MeshLabel()
    {
        RaycastTarget = false;
    }
}
