namespace Quillbrook.Shell.Dev;

/// <summary>A generated part of a hand-written document, between a begin and an end marker line.</summary>
public static class GeneratedSection
{
    /// <summary>Replaces the text between the markers with <paramref name="content"/>; the rest stays as written.</summary>
    /// <exception cref="FormatException">The document lacks the markers.</exception>
    public static string Splice(string document, string begin, string end, string content)
    {
        int b = document.IndexOf(begin, StringComparison.Ordinal);
        int e = b < 0 ? -1 : document.IndexOf(end, b, StringComparison.Ordinal);
        if (b < 0 || e < 0)
        {
            throw new FormatException("the document has no generated-section markers (" + begin + " ... " + end + ")");
        }

        return document[..(b + begin.Length)] + "\n" + content + document[e..];
    }
}
