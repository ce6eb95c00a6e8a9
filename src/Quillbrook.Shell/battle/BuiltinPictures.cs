/*
 * Keeps the shell's picture paths in one place and loads them through BuiltinResources, the same
 * lookup scripts reach as BuiltIn.Sprite. The paths carry no file extension.
 */
using Quillbrook.Engine.Assets;

namespace Quillbrook.Shell.Battle;

/// <summary>Paths of the shell's built-in pictures (assets/UI, made by assets/make-images.sh).</summary>
internal static class BuiltinPictures
{
    public const string Male = "UI/gender_male";
    public const string Female = "UI/gender_female";
    public const string Secret = "UI/gender_secret";
    public const string DefaultHead = "UI/head_default";
    public const string Win = "UI/badge_win";
    public const string Lose = "UI/badge_lose";
    public const string Tie = "UI/badge_tie";
    public const string WinDarts = "UI/darts_win";
    public const string LoseDarts = "UI/darts_lose";
    public const string Gold = "UI/icon_gold";
    public const string Ticket = "UI/icon_ticket";

    /// <summary>
    /// The result is null when no sprite is found, so callers must allow for a missing picture.
    /// </summary>
    public static Sprite? Load(string path) => BuiltinResources.FindSprite(path);
}
