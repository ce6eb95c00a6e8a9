/*
 * Checks two text helpers of MyTools: a text hash, against fixed values, and the cutting of a name
 * to the width of a label. The cutting tests build a real label inside a headless engine and ask
 * the label itself how many characters it shows, so the expected text follows from the font in use
 * and not from a fixed count.
 */
using Quillbrook.Engine;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Services;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Battle;

[Collection(ShellCollection.Name)]
public class BattleTextTests
{
    private const string Long = "Rowan the Patient Archer of Quillbrook";

    // Values of the cache-file hash that earlier runs wrote their files under.
    [Theory]
    [InlineData("abc", 1099313834)]
    [InlineData("", 371857150)]
    [InlineData("http://127.0.0.1/a.png", -311476758)]
    [InlineData("头像", -232260253)]
    [InlineData("ab\0cd", 1093630535)] // the walk stops at a zero unit
    public void HashMatchesTheCacheNames(string text, int expected)
    {
        Assert.Equal(expected, MyTools.TextHash(text));
    }

    [Theory]
    [InlineData(0, false)] // exactly what fits
    [InlineData(2, true)] // two characters too long
    public void ANameIsCutToWhatTheLabelShowsLessOneWithAnEllipsis(int extra, bool cut)
    {
        using var engine = GameEngine.CreateHeadless();
        var label = NameLabel(260);
        var fits = label.CountVisibleCharacters(Long);
        // Leaves room at both ends: fits - 1 must still be a real prefix, and fits + 2 must stay
        // inside the text, or the slice below would throw.
        Assert.InRange(fits, 3, Long.Length - 3);

        MyTools.SetTextWithEllipsis(label, Long[..(fits + extra)]);

        // With fits at 12, for example, 12 characters stay as they are, while 14 become the first
        // 11 and three dots: "Rowan the P...".
        Assert.Equal(cut ? Long[..(fits - 1)] + "..." : Long[..fits], label.Text);
    }

    [Fact]
    public void ACutNeverSplitsAnEmojiInHalf()
    {
        using var engine = GameEngine.CreateHeadless();
        var label = NameLabel(260);
        var fits = label.CountVisibleCharacters(Long);
        for (var at = 1; at < fits; at++)
        {
            // A run of emoji from each place on: some cut falls between the halves of one of them.
            MyTools.SetTextWithEllipsis(label, Long[..at] + "😀😀😀😀😀😀😀😀😀😀" + Long);
            Assert.EndsWith("...", label.Text);
            // Index ^4 is the last unit kept before the three dots. An emoji takes two UTF-16
            // units, so a high surrogate there would be a first half whose second half was cut
            // off.
            Assert.False(char.IsHighSurrogate(label.Text[^4]), $"half an emoji kept in \"{label.Text}\"");
        }
    }

    [Fact]
    public void WhenNothingFitsTheLabelKeepsItsTextAndTheErrorIsLogged()
    {
        using var engine = GameEngine.CreateHeadless();
        var logs = new MemoryLogSink();
        Log.AddSink(logs);
        try
        {
            // A width of 1 at font size 40 leaves no room for even one character.
            var label = NameLabel(1);
            label.Text = "before";
            MyTools.SetTextWithEllipsis(label, "Rowan");
            Assert.Equal("before", label.Text);
            Assert.Contains(logs.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            // Log is static, so the sink has to come off even when an assertion fails, or it would
            // go on collecting in later tests.
            Log.RemoveSink(logs);
        }
    }

    /// <summary>
    /// Wrapping is off so that the name stays on one line and the given width decides how much of
    /// it fits.
    /// </summary>
    private static Label NameLabel(float width)
    {
        var canvas = new SceneObject("Canvas", null, rectNode: true);
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Name", canvas, rectNode: true);
        o.RectNode!.SetLayout(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(width, 60));
        var label = o.AddComponent<Label>();
        label.FontSize = 40;
        label.Wrap = false;
        return label;
    }
}
