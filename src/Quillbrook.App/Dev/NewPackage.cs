/*
 * Creates a new game source folder from embedded templates and from content made in code. Execute
 * checks the folder name and that the destination is free, builds nearly all files in memory,
 * writes them to a staging folder and then moves that folder into place. The scene helpers (Obj,
 * Label, Image, With) return JSON nodes that SoloScene and BattleScene nest and Scene serializes.
 * The sound and the picture are computed sample by sample and pixel by pixel, so no binary
 * template is needed for them. Bad names, occupied destinations and write errors give 2, while a
 * missing template throws.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Quillbrook.Engine;
using Quillbrook.Engine.Assets;

namespace Quillbrook.App.Dev;

/// <summary>
/// <c>quillbrook new DIR [--battle|--solo]</c>: writes a package source that packs, runs and passes its own tests as
/// it is, laid out as docs/authoring.md describes: package.json, a scene, the main script, a rules module, a text
/// module, a picture, a sound and tests.
/// </summary>
public static class NewPackage
{
    /// <summary>The game id of a new battle (up to 1000 is a battle).</summary>
    public const int BattleGameId = 100;

    /// <summary>The game id of a new solo game.</summary>
    public const int SoloGameId = 1100;

    /// <summary>Writes the source; returns 0, or 2 with the reason on <paramref name="error"/>.</summary>
    public static int Execute(string dir, bool battle, TextWriter output, TextWriter error)
    {
        var full = Path.GetFullPath(dir);
        // Taken from the full path, so "." yields the real folder name. A root path yields an
        // empty name, which IsPlainName rejects.
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(full));
        if (!IsPlainName(name))
        {
            error.WriteLine($"quillbrook new: \"{name}\" is not a plain name (letters, digits, '-' and '_', starting with a letter)");
            return 2;
        }

        // An existing but empty folder is accepted; it is removed just before the move.
        if (File.Exists(full) || (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any()))
        {
            error.WriteLine($"quillbrook new: {full} already exists and is not empty; nothing was written");
            return 2;
        }

        var kind = battle ? "battle" : "solo";
        // Filled before the disk is touched, so a missing template throws while there is nothing
        // to clean up. The keys are paths relative to the package folder.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["package.json"] = Text(Manifest(battle)),
            ["scene/Game.scene.json"] = Text(battle ? BattleScene() : SoloScene()),
            ["lua/Main.lua"] = Template(kind + ".Main.lua", name),
            ["lua/Rules.lua"] = Template("Rules.lua", name),
            ["lua/Texts.lua"] = Template("Texts.lua", name),
            ["tests/game.lua"] = Template(kind + ".test.lua", name),
            ["res/hit.wav"] = Blip(),
        };

        // Written in a sibling folder first, then moved: a failure leaves no half-made source behind.
        var staging = full + ".new-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            foreach (var (path, bytes) in files)
            {
                var target = Path.Combine(staging, path);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, bytes);
            }

            // Relies on the loop above having created "res" for hit.wav.
            TargetPicture().SavePng(Path.Combine(staging, "res", "target.png"));
            if (Directory.Exists(full))
            {
                // Directory.Move needs a destination that does not exist. This delete is not
                // recursive, so if files have appeared since the check it throws an IOException
                // and they are kept.
                Directory.Delete(full);
            }

            // Staging is a sibling of the destination, which keeps the move a rename on one
            // volume; Directory.Move cannot cross volumes.
            Directory.Move(staging, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"quillbrook new: cannot write {full}: {e.Message}");
            // Cleanup has its own try so that a second failure adds a message naming the leftover
            // folder instead of hiding the first one; the result is 2 either way.
            try
            {
                if (Directory.Exists(staging))
                {
                    Directory.Delete(staging, recursive: true);
                }
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"quillbrook new: {staging} is left behind: {cleanup.Message}");
            }

            return 2;
        }

        output.WriteLine($"wrote {full} ({kind} game)");
        output.WriteLine(battle
            ? $"try it: quillbrook test {dir} --battle   then: quillbrook demo --source {dir}"
            : $"try it: quillbrook test {dir}   then: quillbrook demo --solo --source {dir}");
        return 0;
    }

    /// <summary>
    /// The length test comes first and guards name[0] against an empty name. The narrow character
    /// set matters because Template inserts the name into Lua text without escaping it.
    /// </summary>
    private static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 64 && char.IsAsciiLetter(name[0]) && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Reads an embedded template and puts the package name in place of each __NAME__ marker. The
    /// reader drops a byte order mark if there is one, and Text adds none.
    /// </summary>
    private static byte[] Template(string file, string name)
    {
        using var stream = typeof(NewPackage).Assembly.GetManifestResourceStream("NewTemplates/" + file)
            ?? throw new InvalidOperationException("the program lacks its template " + file);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return Text(reader.ReadToEnd().Replace("__NAME__", name, StringComparison.Ordinal));
    }

    /// <summary>
    /// Built as a string because a JsonObject has no place for the comment line. "Game" and "Main"
    /// must keep matching scene/Game.scene.json and lua/Main.lua in Execute's file list.
    /// </summary>
    private static string Manifest(bool battle) =>
        "{\n  // Up to 1000 the game is a battle, above 1000 a solo game.\n"
        + $"  \"gameId\": {(battle ? BattleGameId : SoloGameId).ToString(CultureInfo.InvariantCulture)},\n"
        + "  \"scene\": \"Game\",\n  \"main\": \"Main\",\n  \"version\": 1\n}\n";

    /// <summary>
    /// Returns a new node on each call. A JsonNode can have only one parent, so a shared instance
    /// would throw when added a second time; the other helpers follow the same rule.
    /// </summary>
    private static JsonObject Obj(string name, double x, double y, double w, double h, params JsonObject[] components) => new()
    {
        ["name"] = name,
        ["rect"] = new JsonObject { ["anchoredPosition"] = new JsonArray(x, y), ["sizeDelta"] = new JsonArray(w, h) },
        ["components"] = new JsonArray(components),
    };

    private static JsonObject Label(string text, double size, string align = "Center") => new()
    {
        ["type"] = "Label",
        ["text"] = text,
        ["fontSize"] = size,
        ["color"] = "#FFFFFF",
        ["horizontalAlign"] = align,
        ["verticalAlign"] = "Middle",
    };

    private static JsonObject Image(string color) => new() { ["type"] = "Image", ["color"] = color };

    /// <summary>
    /// Changes the given parent and returns the same node, so calls can be nested; a second call on
    /// one parent replaces its children.
    /// </summary>
    private static JsonObject With(JsonObject parent, params JsonObject[] children)
    {
        parent["children"] = new JsonArray(children);
        return parent;
    }

    /// <summary>
    /// Wraps the widgets in a canvas of the same 1080 by 1920 size as the backdrop, which is listed
    /// first.
    /// </summary>
    private static string Scene(params JsonObject[] widgets)
    {
        var backdrop = new JsonObject
        {
            ["name"] = "Backdrop",
            ["components"] = new JsonArray(new JsonObject { ["type"] = "ColorRect", ["color"] = "#1B2838", ["size"] = new JsonArray(1080, 1920) }),
        };
        var canvas = With(Obj("Canvas", 0, 0, 1080, 1920, new JsonObject { ["type"] = "Canvas" }), widgets);
        return new JsonObject { ["objects"] = new JsonArray(backdrop, canvas) }.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    private static JsonObject Target() => Obj("Target", 0, 0, 220, 220, Image("#FFFFFF"), new JsonObject { ["type"] = "Button" });

    private static string SoloScene() => Scene(
        Obj("Title", 0, 780, 1000, 120, Label("Tap the target", 72)),
        Obj("Score", 0, 640, 1000, 100, Label("", 56)),
        Obj("Info", 0, -820, 1000, 80, Label("", 40)),
        Target());

    // A player panel as the shell fills it: Mask/Head (the picture), Gender and Name; Score is the game's own.
    private static JsonObject Panel(string name, double x) => With(
        Obj(name, x, 760, 460, 240, Image("#2A3F55")),
        With(Obj("Mask", -150, 0, 140, 140), Obj("Head", 0, 0, 140, 140, Image("#FFFFFF"))),
        Obj("Gender", -90, -60, 40, 40, Image("#FFFFFF")),
        Obj("Name", 70, 50, 280, 60, Label("", 36, "Left")),
        Obj("Score", 70, -40, 280, 80, Label("0", 64, "Left")));

    /// <summary>
    /// The panels sit 540 apart and are 460 wide, which leaves a gap of 80 between them.
    /// </summary>
    private static string BattleScene() => Scene(
        Panel("Panel1", -270),
        Panel("Panel2", 270),
        Obj("Clock", 0, 560, 400, 100, Label("", 72)),
        Target());

    // 0.1 s of a falling tone, 16-bit mono PCM at 22050 Hz.
    private static byte[] Blip()
    {
        // 22050 / 10 gives 2205 samples, or 4410 bytes at two bytes each.
        const int rate = 22050;
        const int count = rate / 10;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literal writes the bare bytes; Write(string) would put a length prefix in front
        // and spoil the header.
        w.Write("RIFF"u8);
        // The RIFF size counts everything after this field: 4 bytes for "WAVE", 24 for the fmt
        // chunk, 8 for the data chunk's header, then the samples, here 36 + 4410 = 4446.
        w.Write(36 + (count * 2));
        w.Write("WAVEfmt "u8);
        // The fmt chunk in its fixed order: body size 16, format 1 (PCM), one channel, sample
        // rate, bytes per second, bytes per sample frame, bits per sample. A change of channels or
        // sample width must be carried into the derived values and the sizes.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(count * 2);
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / rate;
            // The phase is (1200 - 4000t) * t, so the heard pitch is its derivative, 1200 - 8000t:
            // it falls from 1200 Hz to about 400 Hz at 0.1 s. The peak of 9000 fits a short, and
            // the linear fade ends near zero, so the sound does not stop with a click.
            w.Write((short)(9000 * Math.Sin(2 * Math.PI * (1200 - (4000 * t)) * t) * (1 - ((double)i / count))));
        }

        w.Flush();
        return ms.ToArray();
    }

    // A round target: white rings on red, transparent outside.
    private static Texture TargetPicture()
    {
        const int size = 128;
        var picture = Texture.Solid(size, size, new Color(0, 0, 0, 0), "target");
        var centre = new Vector2(size / 2f, size / 2f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Measured from the pixel's centre and scaled so that 1 is the circle's edge. The
                // corner pixel (0, 0) is about 89.8 from the centre, which gives 1.4, so it keeps
                // the transparent fill.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) / (size / 2f);
                if (d <= 1)
                {
                    // "and" binds tighter than "or", so this is two bands, about 19 to 29 and 45
                    // to 54 pixels from the centre. Pixel (87, 64) has d of about 0.37 and turns
                    // white.
                    bool ring = d is > 0.3f and < 0.45f or > 0.7f and < 0.85f;
                    picture.SetPixel(x, y, ring ? new Color(255, 255, 255) : new Color(220, 50, 60));
                }
            }
        }

        return picture;
    }
}
