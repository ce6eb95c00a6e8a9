using Quillbrook.Engine.Assets;

namespace Quillbrook.Shell.Battle;

/// <summary>One player's picture, gender picture and name, as the panels and the result window show them.</summary>
public class PlayerPlaneInfo
{
    public Sprite? avatarSprite;
    public Sprite? genderSprite;
    public string playerName = "";
}
