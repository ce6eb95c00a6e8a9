/*
 * Holds a fixed lookup table of hand-written text and no logic, so a change here alters wording
 * and not how a scene behaves. The table is built once, when the class is first used, and a reader
 * picks a note by joining type and field name with a dot. Its notes have a different shape from
 * those LuaApiNotes.Parse takes: that method cuts at the first bar only, so a three-part note
 * would leave the default inside the summary.
 */
namespace Quillbrook.Shell.Dev;

/// <summary>
/// What the scene reference says of fields that no CLR member of their name describes, by "Type.field":
/// "value | default | meaning", or only "meaning" when the member gives value and default.
/// </summary>
internal static class SceneFieldNotes
{
    /// <summary>
    /// Keys compare by ordinal, so "Spin.DegreesPerSecond" misses the entry
    /// "Spin.degreesPerSecond". Setting entries through the indexer means a repeated key silently
    /// replaces the earlier note instead of throwing. Each note has either no " | " or exactly two:
    /// "InputField.placeholder" splits into the value "text: path of a child object", the default
    /// "none" and the meaning, while "DOShake.duration" is all meaning. Keep that separator out of
    /// the wording itself, or the parts can't be told apart. The three drawOrder notes share one
    /// text, so edit them together.
    /// </summary>
    internal static readonly Dictionary<string, string> Fields = new(StringComparer.Ordinal)
    {
        ["CollisionCheck.targetTag"] = "The tag of the objects whose contact counts as a success.",
        ["TriggerCheck.targetTag"] = "The tag of the objects whose trigger counts as a success.",
        ["DOShake.shakeValue"] = "How far the shake moves the object on each axis.",
        ["DOShake.duration"] = "Seconds one shake takes.",
        ["DOShake.vibrato"] = "How many swings a shake makes.",
        ["DOShake.randomness"] = "How far from the last swing the next one may turn, in degrees (0 to 180).",
        ["DOShake.snapping"] = "Keeps the positions on whole numbers.",
        ["DOShake.fadeOut"] = "Lets the swings die down towards the end.",
        ["DOShake.rotateValue"] = "How far the shake turns the object, in degrees.",
        ["DestroySelf.destroyTime"] = "Seconds after it starts that the object destroys itself.",
        ["Spin.degreesPerSecond"] = "How fast the object turns (negative: clockwise).",
        ["MotionEffectScript.targetShader"] = "shader name, or null | \"Custom/MotionEffect\" | The shader whose material the trail is drawn with.",
        ["MotionEffectScript.motionColor"] = "colour: \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] (0..255) | \"#FFFFFF\" | The tint of the motion trail.",
        ["MotionEffectScript.tweenSpeed"] = "How fast the trail follows the object.",
        ["MotionEffectScript.maxMotion"] = "The longest the trail grows, in reference pixels.",
        ["StateAnimator.states"] = "list of states | none | Each { \"name\": text, \"loop\": true or false, \"tracks\": [ { \"path\": child path (\"\" the object itself), \"property\": \"position\", \"scale\", \"rotation\", \"alpha\" or \"active\", \"keys\": [ { \"t\": seconds, \"v\": value } ] } ] }; play one with animator:Play(name).",
        ["InputField.textComponent"] = "text: path of a child object | none | The child label that shows the text (\"Text\").",
        ["InputField.placeholder"] = "text: path of a child object | none | The child widget shown while the text is empty (\"Placeholder\").",
        ["Image.drawOrder"] = "whole number | unset: widgets draw over the world (10000 + their canvas's sortOrder) | A coarse draw order: higher values are drawn later (on top).",
        ["Label.drawOrder"] = "whole number | unset: widgets draw over the world (10000 + their canvas's sortOrder) | A coarse draw order: higher values are drawn later (on top).",
        ["MeshLabel.drawOrder"] = "whole number | unset: widgets draw over the world (10000 + their canvas's sortOrder) | A coarse draw order: higher values are drawn later (on top).",
    };
}
