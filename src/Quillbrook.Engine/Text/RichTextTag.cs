namespace Quillbrook.Engine.Text;

/// <summary>The tags of the rich-text subset that labels understand.</summary>
public enum RichTextTag
{
    /// <summary>Not a tag: the '&lt;' is ordinary text.</summary>
    None,

    /// <summary>&lt;b&gt;</summary>
    BoldOpen,

    /// <summary>&lt;/b&gt;</summary>
    BoldClose,

    /// <summary>&lt;color=#rrggbb&gt; or &lt;color=#rrggbbaa&gt;</summary>
    ColorOpen,

    /// <summary>&lt;/color&gt;</summary>
    ColorClose,

    /// <summary>&lt;size=n&gt; (pixels)</summary>
    SizeOpen,

    /// <summary>&lt;/size&gt;</summary>
    SizeClose,
}
