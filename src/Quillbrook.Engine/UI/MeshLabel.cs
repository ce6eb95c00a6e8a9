namespace Quillbrook.Engine.UI;

/// <summary>The second label kind: the same text API with its own font setting, also usable on plain (non-UI) objects.</summary>
/// <remarks>Scripts and scenes tell the two kinds apart; both draw through the same layout. A mesh label sorts with
/// the world (draw order 0 unless set), not as an overlay.</remarks>
public sealed class MeshLabel : TextGraphic
{
    /// <summary>Makes a mesh label; it does not catch the pointer unless asked to.</summary>
    public MeshLabel()
    {
        RaycastTarget = false;
    }

    /// <inheritdoc />
    protected override bool SortsAsOverlay => false;
}
