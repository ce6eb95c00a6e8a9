using Quillbrook.Engine.Assets;

namespace Quillbrook.Shell.Battle;

/// <summary>Player panels and the pause dialog (first members; the dialog comes with the battle flow).</summary>
public class PlayerInfoSys : SystemRoot
{
    public void InitPlayerInfoPanel(string p1, string p2)
    {
    }

    public void UpdatePlayerInfoPanel(Sprite opponentSpeite)
    {
    }

    public void GamePause(string? msg)
    {
    }

    public void ClearCache()
    {
    }
}
