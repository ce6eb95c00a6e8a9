using System.Globalization;
using System.Text;

namespace Quillbrook.Engine.Text;

/// <summary>Reading the rich-text subset: &lt;b&gt;, &lt;color=#rrggbb[aa]&gt; and &lt;size=n&gt; with their closing tags.</summary>
/// <remarks>
/// A '&lt;' that does not start one of these names is plain text. A tag of these names that is cut short, carries a
/// bad value, or closes something that is not open makes the whole text malformed: labels then show it as plain text.
/// Tags still open at the end are closed implicitly.
/// </remarks>
public static class RichText
{
    /// <summary>Deepest tag nesting a label follows; deeper nesting counts as malformed.</summary>
    public const int MaxDepth = 16;

    /// <summary>Reads the tag at <paramref name="pos"/>: its length, 0 when the '&lt;' is plain text, -1 when malformed.</summary>
    public static int ReadTag(ReadOnlySpan<char> text, int pos, out RichTextTag tag, out Color color, out float size)
    {
        tag = RichTextTag.None;
        color = default;
        size = 0;
        if (pos >= text.Length || text[pos] != '<')
        {
            return 0;
        }

        var rest = text[(pos + 1)..];
        var closing = rest.Length > 0 && rest[0] == '/';
        var nameStart = closing ? rest[1..] : rest;
        var name = nameStart.StartsWith("color", StringComparison.Ordinal) ? "color"
            : nameStart.StartsWith("size", StringComparison.Ordinal) ? "size"
            : nameStart.StartsWith("b", StringComparison.Ordinal) ? "b"
            : null;
        if (name == null)
        {
            return 0;
        }

        var afterName = nameStart[name.Length..];
        if (afterName.Length > 0 && char.IsAsciiLetter(afterName[0]))
        {
            return 0; // some other word such as "<br>" or "<box>": plain text
        }

        var end = rest.IndexOf('>');
        if (end < 0)
        {
            return -1;
        }

        var body = rest[..end];
        var length = end + 2;
        if (closing)
        {
            if (body.Length != name.Length + 1)
            {
                return -1;
            }

            tag = name switch { "b" => RichTextTag.BoldClose, "color" => RichTextTag.ColorClose, _ => RichTextTag.SizeClose };
            return length;
        }

        if (name == "b")
        {
            tag = RichTextTag.BoldOpen;
            return body.Length == 1 ? length : -1;
        }

        if (body.Length <= name.Length + 1 || body[name.Length] != '=')
        {
            return -1;
        }

        var value = body[(name.Length + 1)..].Trim('"');
        if (name == "color")
        {
            tag = RichTextTag.ColorOpen;
            return TryParseColor(value, out color) ? length : -1;
        }

        tag = RichTextTag.SizeOpen;
        return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0 && size < 10000 ? length : -1;
    }

    /// <summary>True when every tag of the subset in the text is well formed and properly nested.</summary>
    public static bool IsWellFormed(ReadOnlySpan<char> text)
    {
        Span<RichTextTag> open = stackalloc RichTextTag[MaxDepth];
        var depth = 0;
        for (var i = text.IndexOf('<'); i >= 0 && i < text.Length;)
        {
            var n = ReadTag(text, i, out var tag, out _, out _);
            if (n < 0)
            {
                return false;
            }

            if (tag is RichTextTag.BoldOpen or RichTextTag.ColorOpen or RichTextTag.SizeOpen)
            {
                if (depth == MaxDepth)
                {
                    return false;
                }

                open[depth++] = tag;
            }
            else if (tag != RichTextTag.None)
            {
                if (depth == 0 || open[depth - 1] != OpeningOf(tag))
                {
                    return false;
                }

                depth--;
            }

            var next = text[(i + Math.Max(n, 1))..].IndexOf('<');
            i = next < 0 ? -1 : i + Math.Max(n, 1) + next;
        }

        return true;
    }

    /// <summary>The text without its tags (the characters a reader sees); malformed text comes back unchanged.</summary>
    public static string Strip(string text)
    {
        if (text.IndexOf('<') < 0 || !IsWellFormed(text))
        {
            return text;
        }

        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var n = ReadTag(text, i, out _, out _, out _);
            if (n > 0)
            {
                i += n - 1;
            }
            else
            {
                sb.Append(text[i]);
            }
        }

        return sb.ToString();
    }

    /// <summary>The opening tag that a closing tag closes.</summary>
    public static RichTextTag OpeningOf(RichTextTag closing) => closing switch
    {
        RichTextTag.BoldClose => RichTextTag.BoldOpen,
        RichTextTag.ColorClose => RichTextTag.ColorOpen,
        RichTextTag.SizeClose => RichTextTag.SizeOpen,
        _ => RichTextTag.None,
    };

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length is not (7 or 9) || value[0] != '#'
            || !uint.TryParse(value[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (value.Length == 7)
        {
            v = (v << 8) | 0xFF;
        }

        color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
