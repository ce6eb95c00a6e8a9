/*
 * Checks which characters the built-in font can draw, how wide they measure, and what happens when
 * a character or a font file cannot be used. Coverage is tested against the shell's text list and
 * against the repository's own sources, so both the copied assets folder and the source tree must
 * be reachable from the test's base directory. Missing characters fall back to "?" and unusable
 * files to FontAsset.Default, whereas FromBytes throws instead.
 */
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Text;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Text;

// Fonts belong to the main thread: these share the built-in font with the engine tests, so they run with them.
[Collection(EngineCollection.Name)]
public class FontAssetTests
{
    private static readonly string FontDir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    [Fact]
    public void BuiltInFontCoversEveryShellTextLatinAndCjkPunctuation()
    {
        var font = FontAsset.Default;
        // Trim drops a line break at the end of the file, which would otherwise count as a
        // character the font must cover.
        var shellTexts = File.ReadAllText(Path.Combine(FontDir, "shell-texts.txt")).Trim();
        var wanted = shellTexts + "匹配成功Match Success0123456789，。！？：；（）「」…、【】％＋";
        var lacking = wanted.Where(c => !font.Covers(c)).ToArray();
        Assert.Empty(lacking);

        // A CJK character advances one em; Latin letters less. Both measured on the CPU, no window open.
        var em = font.MeasureWidth("匹", FontAsset.BaseSize);
        // The advance is well below the nominal size: at BaseSize 100 it would lie between 60 and
        // 80. Layout sums must therefore use the measured width, not the size.
        Assert.InRange(em, FontAsset.BaseSize * 0.6f, FontAsset.BaseSize * 0.8f);
        Assert.InRange(font.MeasureWidth("i", FontAsset.BaseSize), 1, em / 2);
        Assert.Equal(font.MeasureWidth("匹配成功", 64), 4 * font.MeasureWidth("匹", 64), 3);
    }

    [Fact]
    public void EveryCjkCharacterOfTheShellsSourcesAndAssetsHasAGlyph()
    {
        // A text added without cutting the font again would show "?" on screen: run assets/fonts/make-font.py.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // Walks up from the test's output folder to the one holding the solution file. If there is
        // none, root ends as null and the assertion below fails, so the scan is not skipped
        // silently.
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Quillbrook.sln")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        // A set, so a character repeated in one file is reported once, with the file it is in.
        var lacking = new SortedSet<string>();
        foreach (var folder in new[] { "src", "assets", "samples" })
        {
            var dir = Path.Combine(root.FullName, folder);
            if (!Directory.Exists(dir))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                if (file.Contains("/bin/") || file.Contains("/obj/") || Path.GetExtension(file) is not (".cs" or ".json" or ".lua" or ".txt"))
                {
                    continue;
                }

                foreach (var c in File.ReadAllText(file))
                {
                    // The pattern's "and" and "or" bind before &&, so Covers is asked for both
                    // ranges. The full-width comma U+FF0C falls in the second range; Latin letters
                    // fall in neither and are passed over.
                    if (c is >= '\u2E80' and <= '\u9FFF' or >= '\uFF00' and <= '\uFFEF' && !FontAsset.Default.Covers(c))
                    {
                        lacking.Add($"{c} in {Path.GetRelativePath(root.FullName, file)}");
                    }
                }
            }
        }

        Assert.Empty(lacking);
    }

    [Theory]
    [InlineData(0x1F600)] // emoji
    [InlineData(0xAC00)] // Hangul
    [InlineData(0x0E01)] // Thai
    public void MissingCharactersDrawAsQuestionMark(int codepoint)
    {
        var font = FontAsset.Default;
        Assert.False(font.Covers(codepoint));
        // The glyph returned is that of "?" itself, so its Codepoint is not the one asked for. The
        // parameter is an int because 0x1F600 does not fit in a char.
        var glyph = font.GetGlyph(codepoint);
        Assert.Equal('?', glyph.Codepoint);
        Assert.Equal(font.GetGlyph('?').Index, glyph.Index);
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        // Cutting the real font at 4096 bytes keeps a valid beginning whose contents reach past
        // the end, a fault that a check of the first bytes alone would not notice.
        var real = File.ReadAllBytes(Path.Combine(FontDir, FontAsset.BuiltInFileName));
        return new()
        {
            { "passwd", "root:x:0:0:root:/root:/bin/bash\n"u8.ToArray(), "not a TrueType/OpenType font" },
            { "empty", [], "too short" },
            { "truncated", real[..4096], "outside the file" },
            { "collection", [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 12], ".ttc" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFontFilesAreRefusedBeforeTheRasteriserSeesThem(string name, byte[] data, string message)
    {
        var e = Assert.Throws<FontLoadException>(() => FontAsset.FromBytes(name, data));
        // The rows throw the same exception type, so the message is what shows that the intended
        // check refused the data.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AFontThatDoesNotLoadFallsBackToTheBuiltInFontWithOneWarning()
    {
        var path = Path.Combine(Path.GetTempPath(), $"not-a-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllText(path, "hello");
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var font = FontAsset.LoadOrDefault(path);
            Assert.Same(FontAsset.Default, font);
            // The Guid in the file name keeps other warnings out of the count, and Single fails on
            // none as well as on two. The call for the missing file comes afterwards, since a
            // warning about it would match this filter too.
            Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(Path.GetFileName(path)));
            Assert.Same(FontAsset.Default, FontAsset.LoadOrDefault(path + ".missing"));
        }
        finally
        {
            Log.RemoveSink(sink);
            File.Delete(path);
        }
    }
}
