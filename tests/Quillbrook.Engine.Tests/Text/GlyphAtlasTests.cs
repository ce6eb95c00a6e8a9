/*
 * Checks that a font's atlas places glyphs inside its pages without overlap, opens another page
 * when needed and stores the right pixels. Prepare packs 1,500 characters, TryGet then reports the
 * page and rectangle of each glyph, and the rectangles are compared page by page. The font is
 * loaded anew from bytes rather than taken from FontAsset.Default, which other tests share.
 */
using Quillbrook.Engine.Text;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Text;

[Collection(EngineCollection.Name)]
public class GlyphAtlasTests
{
    [Fact]
    public void GlyphsPackWithoutOverlapAndANewPageOpensWhenOneIsFull()
    {
        var font = FontAsset.FromBytes("fresh", File.ReadAllBytes(FontAsset.BuiltInPath));
        var text = string.Concat(Enumerable.Range(0x4E00, 0x9FFF - 0x4E00).Select(c => (char)c).Where(c => font.Covers(c)).Take(1500));
        font.Prepare(text);
        var placed = new List<(Engine.Assets.Texture Page, Rect Rect, int Glyph)>();
        foreach (var c in text)
        {
            var glyph = font.GetGlyph(c);
            Assert.True(font.Atlas.TryGet(glyph.Index, out var page, out var rect));
            Assert.Equal((float)glyph.Width, rect.Width);
            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Width <= page.Width && rect.Y + rect.Height <= page.Height);
            placed.Add((page, rect, glyph.Index));
        }

        Assert.Equal(1500, text.Length);
        Assert.True(font.Atlas.Pages.Count >= 2, $"{font.Atlas.Pages.Count} page(s) for 1,500 glyphs");
        foreach (var group in placed.GroupBy(p => p.Page))
        {
            // Sorting by Y lets the inner loop stop at the first rectangle that starts at or below
            // the bottom of the current one, as later ones start no higher. Those it does reach
            // share rows with it, so comparing X is enough. Touching edges do not count as
            // overlap.
            var rects = group.Select(p => p.Rect).OrderBy(r => r.Y).ThenBy(r => r.X).ToArray();
            for (var i = 0; i < rects.Length; i++)
            {
                for (var j = i + 1; j < rects.Length && rects[j].Y < rects[i].Y + rects[i].Height; j++)
                {
                    var overlap = rects[i].X < rects[j].X + rects[j].Width && rects[j].X < rects[i].X + rects[i].Width;
                    Assert.False(overlap, $"{rects[i]} overlaps {rects[j]}");
                }
            }
        }

        // The page holds the glyph's coverage: alpha where the bitmap has ink, white everywhere.
        var (p0, r0, g0) = placed[0];
        var bitmap = font.BitmapOf(g0).ToArray();
        var w = (int)r0.Width;
        // The bitmap is stored row by row: with w = 30, index 65 is column 5 of row 2. A value
        // above 200 picks a clearly inked pixel, so an empty one cannot pass by accident.
        var inked = Enumerable.Range(0, bitmap.Length).First(i => bitmap[i] > 200);
        var px = p0.GetPixel((int)r0.X + (inked % w), (int)r0.Y + (inked / w));
        Assert.Equal(new Color(255, 255, 255, bitmap[inked]), px);
        Assert.True(font.Atlas.TryGet(g0, out _, out var again) && again == r0); // packed once
    }
}
