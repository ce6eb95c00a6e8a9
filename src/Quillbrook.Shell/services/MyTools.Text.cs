using Quillbrook.Engine.Logging;
using Quillbrook.Engine.UI;

namespace Quillbrook.Shell.Services;

/// <summary>Static helpers of the shell: packet bytes, text encryption, pictures and text fitting.</summary>
public static partial class MyTools
{
    /// <summary>
    /// The 32-bit hash that names a picture's cache file. Kept exactly as the cache on existing
    /// devices computes it, so a file written by an earlier run is found again.
    /// </summary>
    public static int TextHash(string text)
    {
        unchecked
        {
            int h1 = 5381;
            int h2 = 5381;
            for (int i = 0; i < text.Length; i++)
            {
                char unit = text[i];
                if (unit == '\0')
                {
                    break;
                }

                if ((i & 1) == 0)
                {
                    h1 = (h1 * 33) ^ unit;
                }
                else
                {
                    h2 = (h2 * 33) ^ unit;
                }
            }

            return h1 + (h2 * 1566083941);
        }
    }

    /// <summary>Sets a name into a label, cut to what the label shows and ended with "..." when it does not fit.</summary>
    public static void SetTextWithEllipsis(Label textComponent, string value)
    {
        try
        {
            var visible = textComponent.CountVisibleCharacters(value);
            var text = value;
            if (value.Length > visible)
            {
                if (visible < 1)
                {
                    throw new ArgumentOutOfRangeException(nameof(value), $"no character of \"{value}\" fits the label");
                }

                // A cut between the two halves of a surrogate pair (an emoji in a name) would leave half a character.
                var keep = visible - 1;
                if (keep > 0 && char.IsHighSurrogate(value[keep - 1]))
                {
                    keep--;
                }

                text = value[..keep] + "...";
            }

            textComponent.Text = text;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }
}
