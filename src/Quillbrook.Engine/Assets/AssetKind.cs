namespace Quillbrook.Engine.Assets;

/// <summary>What a file in a bundle or among the built-in resources holds, told by its extension.</summary>
public enum AssetKind
{
    /// <summary>Any other file (scripts, JSON, text); addressed by its full file name.</summary>
    Text,

    /// <summary>A picture (.png, .jpg, .jpeg); loads as a texture or a sprite.</summary>
    Picture,

    /// <summary>A sound clip (.wav, .ogg, .mp3).</summary>
    Sound,

    /// <summary>An object template (.template.json).</summary>
    Template,

    /// <summary>A scene file (.scene.json).</summary>
    Scene,

    /// <summary>A font (.ttf, .otf).</summary>
    Font,
}
