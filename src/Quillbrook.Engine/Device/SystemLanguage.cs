namespace Quillbrook.Engine.Device;

/// <summary>The language the device is set to.</summary>
/// <remarks>Chinese without a script or region stays <see cref="Chinese"/>; simplified and traditional are told apart.</remarks>
public enum SystemLanguage
{
    /// <summary>Not known, or not one of the languages below.</summary>
    Unknown,

    /// <summary>Arabic.</summary>
    Arabic,

    /// <summary>Chinese with neither script nor region given.</summary>
    Chinese,

    /// <summary>Simplified Chinese (mainland, Singapore, or the Hans script).</summary>
    ChineseSimplified,

    /// <summary>Traditional Chinese (Taiwan, Hong Kong, Macao, or the Hant script).</summary>
    ChineseTraditional,

    /// <summary>Czech.</summary>
    Czech,

    /// <summary>Danish.</summary>
    Danish,

    /// <summary>Dutch.</summary>
    Dutch,

    /// <summary>English.</summary>
    English,

    /// <summary>Finnish.</summary>
    Finnish,

    /// <summary>French.</summary>
    French,

    /// <summary>German.</summary>
    German,

    /// <summary>Greek.</summary>
    Greek,

    /// <summary>Hebrew.</summary>
    Hebrew,

    /// <summary>Hindi.</summary>
    Hindi,

    /// <summary>Hungarian.</summary>
    Hungarian,

    /// <summary>Indonesian.</summary>
    Indonesian,

    /// <summary>Italian.</summary>
    Italian,

    /// <summary>Japanese.</summary>
    Japanese,

    /// <summary>Korean.</summary>
    Korean,

    /// <summary>Norwegian.</summary>
    Norwegian,

    /// <summary>Polish.</summary>
    Polish,

    /// <summary>Portuguese.</summary>
    Portuguese,

    /// <summary>Romanian.</summary>
    Romanian,

    /// <summary>Russian.</summary>
    Russian,

    /// <summary>Spanish.</summary>
    Spanish,

    /// <summary>Swedish.</summary>
    Swedish,

    /// <summary>Thai.</summary>
    Thai,

    /// <summary>Turkish.</summary>
    Turkish,

    /// <summary>Ukrainian.</summary>
    Ukrainian,

    /// <summary>Vietnamese.</summary>
    Vietnamese,
}
