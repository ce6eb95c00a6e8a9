using System.Numerics;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.Text;

namespace Quillbrook.Engine.UI;

/// <summary>The shared part of the text widgets: text, font, size, alignment, wrapping, overflow and rich text.</summary>
/// <remarks>
/// The layout is redone only when the text, a setting or the box size changed, so drawing an unchanged label
/// allocates nothing. Malformed rich text is shown as plain text with one warning per text.
/// </remarks>
public abstract class TextGraphic : Graphic
{
    // Glyphs without a colour tag carry this marker and take the widget's colour when drawn, so a colour change or
    // a fade needs no new layout.
    private static readonly Color WidgetColour = new(0, 0, 0, 0);

    private TextLayout _layout = new();
    private TextLayout? _probe;
    private string _text = string.Empty;
    private TextStyle _style = new() { Color = WidgetColour };
    private bool _dirty = true;
    private Vector2 _laidOutSize;
    private string? _warnedText;

    /// <summary>The text (with rich-text tags when <see cref="RichText"/> is on).</summary>
    public string Text
    {
        get => _text;
        set => Change(ref _text, value ?? string.Empty);
    }

    /// <summary>The font; null (the default) is the built-in font.</summary>
    public FontAsset? Font
    {
        get => _style.Font;
        set => Restyle(_style with { Font = value });
    }

    /// <summary>Line height in reference pixels.</summary>
    public float FontSize
    {
        get => _style.Size;
        set => Restyle(_style with { Size = value });
    }

    /// <summary>Horizontal alignment of the lines.</summary>
    public HorizontalAlign HorizontalAlign
    {
        get => _style.HorizontalAlign;
        set => Restyle(_style with { HorizontalAlign = value });
    }

    /// <summary>Vertical alignment of the block of lines.</summary>
    public VerticalAlign VerticalAlign
    {
        get => _style.VerticalAlign;
        set => Restyle(_style with { VerticalAlign = value });
    }

    /// <summary>Breaks lines at the box's width.</summary>
    public bool Wrap
    {
        get => _style.Wrap;
        set => Restyle(_style with { Wrap = value });
    }

    /// <summary>Truncate or overflow text that does not fit.</summary>
    public TextOverflow Overflow
    {
        get => _style.Overflow;
        set => Restyle(_style with { Overflow = value });
    }

    /// <summary>Line advance as a multiple of the line height.</summary>
    public float LineSpacing
    {
        get => _style.LineSpacing;
        set => Restyle(_style with { LineSpacing = value });
    }

    /// <summary>Reads the rich-text tags (&lt;b&gt;, &lt;color&gt;, &lt;size&gt;) instead of showing them.</summary>
    public bool RichText
    {
        get => _style.RichText;
        set => Restyle(_style with { RichText = value });
    }

    /// <summary>The current layout (laid out again first when something changed).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>Width of the laid-out text (its widest line) in reference pixels.</summary>
    public float PreferredWidth => Layout.Width;

    /// <summary>How many characters of <paramref name="text"/> (UTF-16 units, tags not counted) this widget would show in its box.</summary>
    public int CountVisibleCharacters(string text)
    {
        _probe ??= new TextLayout();
        var box = LocalRect.Size;
        _probe.Run(text, _style, box.X, box.Y);
        return _probe.VisibleCharacters;
    }

    /// <inheritdoc />
    public override void Draw(IRenderer renderer)
    {
        EnsureLayout();
        var glyphs = _layout.Glyphs;
        var font = _layout.Font;
        if (glyphs.Length == 0 || font == null || Color.A == 0)
        {
            return;
        }

        var (world, scale, rotation) = Placement();
        var rect = LocalRect;
        var top = rect.Y + rect.Height;
        var widget = Color;
        var pivot = new Vector2(0, 1);
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (!font.Atlas.TryGet(g.GlyphIndex, out var page, out var source))
            {
                continue;
            }

            var colour = g.Color == WidgetColour ? widget : g.Color with { A = (byte)(g.Color.A * widget.A / 255) };
            var size = source.Size * g.Scale * scale;
            var at = Vector3.Transform(new Vector3(rect.X + g.X, top - g.Y, 0), world);
            renderer.DrawTexture(page, source, new Vector2(at.X, at.Y), size, pivot, rotation, colour);
            if (g.Bold)
            {
                var shift = Vector3.Transform(new Vector3(rect.X + g.X + TextLayout.BoldShift(g.Scale), top - g.Y, 0), world);
                renderer.DrawTexture(page, source, new Vector2(shift.X, shift.Y), size, pivot, rotation, colour);
            }
        }
    }

    /// <inheritdoc />
    /// <remarks>A copy lays its text out into buffers of its own.</remarks>
    protected override void OnCopied(Components.Component original)
    {
        _layout = new TextLayout();
        _probe = null;
        _dirty = true;
    }

    private void EnsureLayout()
    {
        var box = LocalRect.Size;
        if (!_dirty && box == _laidOutSize)
        {
            return;
        }

        _dirty = false;
        _laidOutSize = box;
        _layout.Run(_text, _style, box.X, box.Y);
        if (_layout.Malformed && !ReferenceEquals(_warnedText, _text))
        {
            _warnedText = _text;
            Log.Warning($"label '{(IsAttached ? Object.Path : "?")}': malformed rich text shown as plain text: {LogLine.OneLine(_text)}");
        }
    }

    private void Change(ref string field, string value)
    {
        if (!string.Equals(field, value, StringComparison.Ordinal))
        {
            field = value;
            _dirty = true;
        }
    }

    private void Restyle(TextStyle style)
    {
        if (style != _style)
        {
            _style = style;
            _dirty = true;
        }
    }
}
