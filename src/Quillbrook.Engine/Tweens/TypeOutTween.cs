using System.Text;
using Quillbrook.Engine.Text;

namespace Quillbrook.Engine.Tweens;

/// <summary>Types a text out character by character: the target shows a growing start of the text until all of it shows.</summary>
/// <remarks>
/// With rich text the tags are not counted as characters and every shown piece keeps its tags closed, so a label
/// never sees a half tag. All pieces are made up front; advancing the tween allocates nothing.
/// </remarks>
public sealed class TypeOutTween : Tween
{
    private readonly Action<string> _setter;
    private readonly Func<bool>? _alive;
    private readonly string[] _pieces;
    private int _shown = -1;

    /// <summary>Makes the tween; with <paramref name="richText"/> tags of the rich-text subset are kept whole.</summary>
    public TypeOutTween(string text, float duration, Action<string> setter, bool richText = true, Func<bool>? alive = null)
        : base(duration)
    {
        Text = text ?? string.Empty;
        _setter = setter;
        _alive = alive;
        _pieces = MakePieces(Text, richText && RichText.IsWellFormed(Text));
    }

    /// <summary>The whole text.</summary>
    public string Text { get; }

    /// <summary>What the target shows after <paramref name="count"/> characters are typed.</summary>
    public string PieceFor(int count) => _pieces[Math.Clamp(count, 0, _pieces.Length - 1)];

    /// <inheritdoc />
    protected override void OnStart() => _shown = -1;

    /// <inheritdoc />
    protected override void Apply(float t, float seconds)
    {
        var count = (int)MathF.Floor(EasedValue(t) * (_pieces.Length - 1));
        if (t >= 1)
        {
            count = _pieces.Length - 1;
        }

        if (count == _shown)
        {
            return;
        }

        _shown = count;
        _setter(_pieces[Math.Clamp(count, 0, _pieces.Length - 1)]);
    }

    /// <inheritdoc />
    protected override bool TargetAlive() => _alive?.Invoke() ?? true;

    private static string[] MakePieces(string text, bool rich)
    {
        var pieces = new List<string> { string.Empty };
        var open = new List<(RichTextTag Tag, string Close)>();
        var sb = new StringBuilder();
        for (var i = 0; i < text.Length; i++)
        {
            if (rich)
            {
                var n = RichText.ReadTag(text, i, out var tag, out _, out _);
                if (n > 0)
                {
                    sb.Append(text, i, n);
                    if (tag is RichTextTag.BoldOpen or RichTextTag.ColorOpen or RichTextTag.SizeOpen)
                    {
                        open.Add((tag, tag switch { RichTextTag.BoldOpen => "</b>", RichTextTag.ColorOpen => "</color>", _ => "</size>" }));
                    }
                    else
                    {
                        open.RemoveAt(open.Count - 1);
                    }

                    i += n - 1;
                    continue;
                }
            }

            var units = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? 2 : 1;
            sb.Append(text, i, units);
            i += units - 1;
            var piece = new StringBuilder(sb.ToString());
            for (var k = open.Count - 1; k >= 0; k--)
            {
                piece.Append(open[k].Close);
            }

            pieces.Add(piece.ToString());
        }

        pieces[^1] = text;
        return [.. pieces];
    }
}
