using System.Text.RegularExpressions;
using Quillbrook.Engine.Logging;

namespace Quillbrook.Shell;

/// <summary>
/// Keeps the user token and the launch signature out of every text the shell writes: the secrets known so
/// far are replaced by a mask, and a "sign" member of a JSON text loses its value.
/// </summary>
public static partial class SecretMask
{
    /// <summary>What a secret is replaced with.</summary>
    public const string Masked = "***";

    // Very short values would mask ordinary words; real tokens and signatures are long.
    private const int MinimumLength = 4;

    private static readonly object Gate = new();
    private static string[] _secrets = [];

    /// <summary>Registers a secret; empty and very short values are ignored.</summary>
    public static void Add(string? secret)
    {
        if (secret is null || secret.Trim().Length < MinimumLength)
        {
            return;
        }

        lock (Gate)
        {
            // From the first secret on, every log line passes through the mask before any sink sees it.
            Log.Redact ??= Apply;
            if (Array.IndexOf(_secrets, secret) < 0)
            {
                // Longest first, so that a secret containing another is masked whole.
                _secrets = [.. _secrets.Append(secret).OrderByDescending(s => s.Length)];
            }
        }
    }

    /// <summary>Forgets every registered secret.</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            _secrets = [];
        }
    }

    /// <summary>The text with every registered secret masked.</summary>
    public static string Apply(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? "";
        }

        var secrets = Volatile.Read(ref _secrets);
        foreach (var secret in secrets)
        {
            if (text.Contains(secret, StringComparison.Ordinal))
            {
                text = text.Replace(secret, Masked, StringComparison.Ordinal);
            }
        }

        return text;
    }

    /// <summary>A JSON-like text with the value of every "sign" and "token" member masked, then the secrets masked.</summary>
    public static string WithoutSignature(string? json) =>
        Apply(string.IsNullOrEmpty(json) ? json : SignMember().Replace(json, "$1\"" + Masked + "\""));

    [GeneratedRegex("(\"(?:sign|token)\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"?|[^,}\\s]*)", RegexOptions.IgnoreCase)]
    private static partial Regex SignMember();
}
