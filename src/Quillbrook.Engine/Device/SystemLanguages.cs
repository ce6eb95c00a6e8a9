/*
 * Turns locale names and setting texts into SystemLanguage values. DeviceInfo passes the result of
 * CurrentLocale to FromLocale when no override is set, and uses Parse for the language environment
 * variable. Parse tries enumeration names first and then falls back to FromLocale, turning its
 * Unknown into an exception. The two lookup tables ignore case and are only read after
 * initialisation.
 */
namespace Quillbrook.Engine.Device;

/// <summary>Maps locale names ("zh_TW.UTF-8", "zh-Hans", "en-GB") and setting texts to <see cref="SystemLanguage"/>.</summary>
public static class SystemLanguages
{
    /// <summary>
    /// Keys are bare language codes without region or script. "zh" is absent because FromLocale
    /// must look at its later parts; "iw" and "in" are the older codes for Hebrew and Indonesian.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["ar"] = SystemLanguage.Arabic,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew,
        ["hi"] = SystemLanguage.Hindi,
        ["hu"] = SystemLanguage.Hungarian,
        ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["no"] = SystemLanguage.Norwegian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    private static readonly HashSet<string> TraditionalRegions = new(StringComparer.OrdinalIgnoreCase) { "TW", "HK", "MO" };

    /// <summary>The language of a POSIX or BCP 47 locale name; <see cref="SystemLanguage.Unknown"/> for "C", "POSIX", empty or unknown names.</summary>
    public static SystemLanguage FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return SystemLanguage.Unknown;
        }

        // "zh_TW.UTF-8@variant" → "zh", "TW"; "zh-Hant-HK" → "zh", "Hant", "HK".
        var core = locale.Trim();
        // The cut must come before the split: "zh_TW.UTF-8" would otherwise give "zh", "TW.UTF"
        // and "8", and the region would not match. "C.UTF-8" becomes "C", which ByCode lacks, so
        // it ends as Unknown.
        var cut = core.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            core = core[..cut];
        }

        var parts = core.Split('_', '-');
        var code = parts[0];
        if (!code.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            return ByCode.GetValueOrDefault(code, SystemLanguage.Unknown);
        }

        // The first recognised part decides, so "zh-Hans-HK" is simplified although HK alone means
        // traditional. Unrecognised parts are skipped.
        foreach (var part in parts.Skip(1))
        {
            if (part.Equals("Hant", StringComparison.OrdinalIgnoreCase) || TraditionalRegions.Contains(part))
            {
                return SystemLanguage.ChineseTraditional;
            }

            if (part.Equals("Hans", StringComparison.OrdinalIgnoreCase) || part.Equals("CN", StringComparison.OrdinalIgnoreCase)
                || part.Equals("SG", StringComparison.OrdinalIgnoreCase))
            {
                return SystemLanguage.ChineseSimplified;
            }
        }

        return SystemLanguage.Chinese;
    }

    /// <summary>Reads a language from a setting: an enumeration name ("ChineseTraditional") or a locale name ("zh_TW").</summary>
    /// <exception cref="FormatException">The text names no language.</exception>
    public static SystemLanguage Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Enum.TryParse also accepts numbers, so "7" would come back as Dutch without the int
        // check; instead it falls through to FromLocale and is refused. The name "Unknown" is a
        // defined member and is returned without an exception.
        if (Enum.TryParse<SystemLanguage>(text.Trim(), ignoreCase: true, out var named) && Enum.IsDefined(named)
            && !int.TryParse(text, out _))
        {
            return named;
        }

        var fromLocale = FromLocale(text);
        return fromLocale != SystemLanguage.Unknown
            ? fromLocale
            : throw new FormatException($"'{text}' names no language (use a name such as English or ChineseSimplified, or a locale such as zh_TW)");
    }

    /// <summary>The OS locale of the current process: LC_ALL, then LC_MESSAGES, then LANG, then the .NET UI culture.</summary>
    public static string? CurrentLocale()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            // An empty variable counts as unset. The first non-empty one wins even if it maps to
            // no language: LC_ALL=C hides LANG=de_DE.
            if (!string.IsNullOrEmpty(value))
            {
                return value;
            }
        }

        var culture = System.Globalization.CultureInfo.CurrentUICulture.Name;
        // The invariant culture has an empty name; null stands for it, and FromLocale maps that to
        // Unknown.
        return culture.Length == 0 ? null : culture;
    }
}
