namespace Quillbrook.Engine.Text;

/// <summary>Fonts shipped under assets/fonts, looked up by file name and kept once loaded.</summary>
public static class BuiltInFonts
{
    private static readonly Dictionary<string, FontAsset> Loaded = new(StringComparer.Ordinal);

    /// <summary>The shipped font of that file name, or the default font with one warning when it cannot be used.</summary>
    /// <remarks>Names come from scene files: one with a folder part, "..", or a rooted form is refused.</remarks>
    public static FontAsset Get(string name)
    {
        if (string.IsNullOrEmpty(name) || name == FontAsset.BuiltInFileName)
        {
            return FontAsset.Default;
        }

        lock (Loaded)
        {
            if (Loaded.TryGetValue(name, out var font))
            {
                return font;
            }

            if (name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
            {
                Logging.Log.Warning($"font name \"{name}\" is not a plain file name; using the built-in font");
                font = FontAsset.Default;
            }
            else
            {
                font = FontAsset.LoadOrDefault(Path.Combine(Path.GetDirectoryName(FontAsset.BuiltInPath)!, name));
            }

            Loaded[name] = font;
            return font;
        }
    }
}
