/*
 * Turns the shell's built-in sound paths into decoded clips, reading and decoding a file on the
 * first request and answering later ones from a static cache. A failed load is cached as null too,
 * so neither the file read nor its warning is repeated on later calls. Callers must accept a null
 * clip.
 */
using System.Collections.Concurrent;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Audio;
using Quillbrook.Engine.Logging;

namespace Quillbrook.Shell.Battle;

/// <summary>Resource paths of the shell's built-in sounds (assets/Music, made by assets/make-sounds.sh).</summary>
internal static class BuiltinSounds
{
    public const string Win = "Music/Win";
    public const string Lose = "Music/Lose";
    public const string Crown = "Music/Crown";
    public const string Number = "Music/Number";
    public const string MatchSuccess = "Music/MatchSuccess";

    private static readonly ConcurrentDictionary<string, SoundClip?> Loaded = new(StringComparer.Ordinal);

    /// <summary>A built-in clip, decoded once; none (with one warning) when the file is missing or damaged.</summary>
    public static SoundClip? Load(string path) => Loaded.GetOrAdd(path, static p =>
    {
        var file = BuiltinResources.Resolve(p, AssetKind.Sound);
        if (file == null)
        {
            Log.Warning($"built-in sound \"{p}\" is missing");
            return null;
        }

        // The lower-cased extension picks the decoder: "Win.OGG" yields ".ogg" and so Ogg, while
        // an extension not listed here is decoded as Wav.
        var format = Path.GetExtension(file).ToLowerInvariant() switch
        {
            ".ogg" => SoundFormat.Ogg,
            ".mp3" => SoundFormat.Mp3,
            _ => SoundFormat.Wav,
        };
        var clip = SoundClip.TryDecode(p, format, File.ReadAllBytes(file), out var error);
        if (clip == null)
        {
            Log.Warning($"built-in sound \"{p}\" does not decode: {error}");
        }

        return clip;
    });
}
