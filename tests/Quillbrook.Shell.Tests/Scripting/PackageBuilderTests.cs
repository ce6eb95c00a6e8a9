/*
 * Packs small source folders built by PackageSource and checks the files that come out, or the
 * error that stops them. The good cases read back config.txt and the zip bundles. The failing
 * cases first make a valid package, then break the source or block a write, pack again and compare
 * the output folder byte for byte with its earlier state. A failed pack must therefore leave the
 * previous package as it was.
 */
using System.IO.Compression;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.Shell.Tests.Scripting;

public class PackageBuilderTests
{
    [Fact]
    public void Pack_writes_config_and_three_flat_bundles()
    {
        using var src = new PackageSource(gameId: 1234, scene: "Arena", main: "Game", version: 7);
        src.Add("lua/Util.lua", "return 1");
        src.Add("lua/Board.lua", "return 2");
        src.Add("lua/levels.json", "[]");
        src.Add("res/hit.wav", [1, 2, 3]);
        src.Add("res/ball.png", [4, 5]);

        var dir = src.Pack();

        Assert.Equal(
            ["1234", "1#scene.bundle", "2#Arena", "3#lua.bundle", "4#Game#Board.lua#Util.lua", "5#res.bundle", "6#7"],
            File.ReadAllLines(dir + "config.txt"));
        Assert.Equal(["Arena.scene.json"], EntryNames(dir + "scene.bundle"));
        Assert.Equal(["Board.lua", "Game.lua", "levels.json", "Util.lua"], EntryNames(dir + "lua.bundle"));
        Assert.Equal(["ball.png", "hit.wav"], EntryNames(dir + "res.bundle"));
        using var zip = ZipFile.OpenRead(dir + "res.bundle");
        using var wav = new MemoryStream();
        zip.GetEntry("hit.wav")!.Open().CopyTo(wav);
        Assert.Equal([1, 2, 3], wav.ToArray());

        // Reading the file back must undo the format: the index prefixes go,
        // "4#Game#Board.lua#Util.lua" gives three script names with the main one first and its
        // extension restored, and "6#7" gives version 7.
        var config = PackageConfig.Parse(File.ReadAllLines(dir + "config.txt"));
        Assert.Equal("Game", config.MainLuaFileName);
        Assert.Equal(["Game.lua", "Board.lua", "Util.lua"], config.LuaFileNames);
        Assert.Equal(7, config.AssetsVersion);
    }

    /// <summary>
    /// Each row pairs a text the error message must contain with a change that spoils a source
    /// which has just packed well. Keep the rest of the source valid in a new row, or another check
    /// may fail first and hide the one meant.
    /// </summary>
    public static TheoryData<string, Action<PackageSource>> BadSources => new()
    {
        { "package.json not found", s => s.Remove("package.json") },
        { "\"gameId\" is missing", s => s.Manifest(new { scene = "Game", main = "Main" }) },
        { "unknown field \"colour\"", s => s.Manifest(new { gameId = 1001, scene = "Game", main = "Main", colour = 1 }) },
        { "not valid JSON", s => s.Add("package.json", "{ not json") },
        { "\"gameId\" must be a 32-bit integer", s => s.Manifest(new { gameId = "1001", scene = "Game", main = "Main" }) },
        { "lua/Other.lua not found", s => s.Manifest(new { gameId = 1001, scene = "Game", main = "Other" }) },
        { "scene/Lobby.scene.json not found", s => s.Manifest(new { gameId = 1001, scene = "Lobby", main = "Main" }) },
        { "'#'", s => s.Add("lua/a#b.lua", "") },
        { "must not contain '.'", s => s.Manifest(new { gameId = 1001, scene = "Game", main = "my.game" }) },
        { "'..'", s => s.Manifest(new { gameId = 1001, scene = "../Game", main = "Main" }) },
        { "sub-folders", s => s.Add("res/icons/a.png", [1]) },
        { "lua/ not found", s => s.RemoveFolder("lua") },
        { "\"scene\" is missing or empty", s => s.Manifest(new { gameId = 1001, main = "Main" }) },
        { "\"main\" is missing or empty", s => s.Manifest(new { gameId = 1001, scene = "Game", main = "" }) },
        { "\"scene\" is missing or empty", s => s.Manifest(new { gameId = 1001, scene = "  ", main = "Main" }) },
        { "\"scene\" must be a text", s => s.Manifest(new { gameId = 1001, scene = 5, main = "Main" }) },
        { "\"main\" must be a text", s => s.Manifest(new { gameId = 1001, scene = "Game", main = true }) },
        { "\"main\" must be a text", s => s.Manifest(new { gameId = 1001, scene = "Game", main = (string?)null }) },
        { "\"version\" must be a 32-bit integer", s => s.Manifest(new { gameId = 1001, scene = "Game", main = "Main", version = 1.5 }) },
        // '#' separates the parts of a config.txt line: "a#b" would make "b" a script of its own.
        { "\"main\" must not contain '#'", s => s.Manifest(new { gameId = 1001, scene = "Game", main = "a#b" }) },
        { "\"scene\" must not contain '#'", s => s.Manifest(new { gameId = 1001, scene = "Game#2", main = "Main" }) },
        { "scene.bundle:Game.scene.json: object 'Title', component 'Label', field 'fontSzie': unknown field", s => s.Add("scene/Game.scene.json", LabelScene("\"fontSzie\": 40")) },
        { "scene.bundle:Game.scene.json: object 'Title', component 'Label', field 'fontSize'", s => s.Add("scene/Game.scene.json", LabelScene("\"fontSize\": \"big\"")) },
        { "scene.bundle:Game.scene.json: not valid JSON", s => s.Add("scene/Game.scene.json", "{ \"objects\": [ ") },
        { "no template named \"Card\"", s => s.Add("scene/Game.scene.json", """{ "objects": [ { "name": "A", "template": "Card" } ] }""") },
        { "res.bundle:Card.template.json: object 'Card', component 'Image', field 'colr'", s => s.Add("res/Card.template.json", """{ "name": "Card", "rect": {}, "components": [ { "type": "Image", "colr": "#FFFFFF" } ] }""") },
    };

    /// <summary>
    /// The argument is spliced in as raw JSON, so it needs the quoted name, the colon and the
    /// value, as in "fontSize": "big". The object is named Title and its component is a Label,
    /// which is why the expected messages name both.
    /// </summary>
    internal static string LabelScene(string field) =>
        "{ \"objects\": [ { \"name\": \"Title\", \"rect\": {}, \"components\": [ { \"type\": \"Label\", " + field + " } ] } ] }";

    [Fact]
    public void A_scene_that_uses_a_template_of_its_own_package_packs()
    {
        using var src = new PackageSource();
        src.Add("res/Card.template.json", """{ "name": "Card", "rect": {}, "components": [ { "type": "Image", "color": "#FFFFFF" } ] }""");
        // Object A finds its template in the package's own res folder, and B finds one among the
        // engine's built-in resources. The text UI/Button is only a slot, replaced before packing
        // by a name that exists on disk.
        src.Add("scene/Game.scene.json", """{ "objects": [ { "name": "A", "template": "Card", "rect": { "sizeDelta": [10, 10] } }, { "name": "B", "template": "UI/Button" } ] }""".Replace("UI/Button", BuiltinTemplateName(), StringComparison.Ordinal));

        Assert.True(File.Exists(src.Pack() + "config.txt"));
    }

    private static string BuiltinTemplateName()
    {
        var windows = Path.Combine(Quillbrook.Engine.Assets.BuiltinResources.Root, "Windows");
        // Directory listings have no guaranteed order, so sorting makes the choice repeatable.
        // Foo.template.json would give "Windows/Foo"; an empty folder makes First throw.
        var first = Directory.GetFiles(windows, "*.template.json").Order(StringComparer.Ordinal).First();
        return "Windows/" + Path.GetFileName(first)[..^".template.json".Length];
    }

    [Theory]
    [MemberData(nameof(BadSources))]
    public void Bad_source_fails_clearly_and_keeps_the_earlier_package(string reason, Action<PackageSource> spoil)
    {
        using var src = new PackageSource();
        var dir = src.Pack();
        // Contents are read in file-name order so that the two snapshots line up. A temporary file
        // left behind by the failed pack would also break the comparison, as it adds an entry.
        var before = Directory.GetFiles(dir).Order().Select(File.ReadAllBytes).ToList();
        spoil(src);

        var e = Assert.Throws<PackageFormatException>(src.Pack);

        Assert.Contains(reason, e.Message);
        Assert.Equal(before, Directory.GetFiles(dir).Order().Select(File.ReadAllBytes).ToList());
    }

    [Fact]
    public void A_write_that_fails_midway_leaves_the_earlier_package_whole()
    {
        using var src = new PackageSource();
        var dir = src.Pack();
        var before = Directory.GetFiles(dir).Order().Select(File.ReadAllBytes).ToList();
        // The changed script makes the new lua.bundle differ from the old one, so a bundle
        // replaced before the failure would show up in the comparison.
        src.Add("lua/Main.lua", "Main = { changed = true }");
        // A directory of this name stops a file from being created at the same path. GetFiles
        // lists files only, so the directory itself does not disturb the snapshot.
        Directory.CreateDirectory(dir + "config.txt.tmp"); // the last file cannot be written

        var e = Record.Exception(src.Pack);

        // Which of the two exceptions comes up depends on the platform. If packing succeeds, e is
        // null and the assertion fails as well.
        Assert.True(e is IOException or UnauthorizedAccessException, e?.ToString());
        Assert.Equal(before, Directory.GetFiles(dir).Order().Select(File.ReadAllBytes).ToList());
    }

    private static List<string> EntryNames(string zipPath)
    {
        using var zip = ZipFile.OpenRead(zipPath);
        // Sorted without regard to case, so the tests check which entries a bundle holds and not
        // their order in the zip. This puts levels.json between Game.lua and Util.lua; an ordinal
        // sort would put it last.
        return zip.Entries.Select(e => e.FullName).Order(StringComparer.OrdinalIgnoreCase).ToList();
    }
}
