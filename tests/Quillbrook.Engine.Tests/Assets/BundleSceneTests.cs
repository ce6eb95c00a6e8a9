/*
 * Checks that scenes and templates inside a bundle find their clips, sprites and components, and
 * that built-in resources load by path. The first test writes a bundle whose Level scene uses the
 * knife template, which in turn uses the dot picture, then loads the scene by name and inspects
 * the objects. The loaded bundles are a process-wide list, so it is emptied before and after each
 * test.
 */
using System.Numerics;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Assets.Bundles;
using Quillbrook.Engine.Audio;
using Quillbrook.Engine.Physics2D;
using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.Tests.Audio;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Assets;

[Collection(EngineCollection.Name)]
public sealed class BundleSceneTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();
    private readonly BundleFiles _files = new();

    /// <summary>
    /// A bundle left loaded by an earlier test could answer for a name used here, and
    /// Bundle.Loaded[0] below would be the wrong one.
    /// </summary>
    public BundleSceneTests() => Bundle.UnloadAll(unloadAssets: true);

    public void Dispose()
    {
        Bundle.UnloadAll(unloadAssets: true);
        _files.Dispose();
        _t.Dispose();
    }

    [Fact]
    public void Scenes_and_templates_in_bundles_use_the_bundles_clips_sprites_and_the_engines_components()
    {
        // The sprite is named "dot", without folder or extension; it has to be found as dot.png in
        // the same bundle.
        const string knife = """
            { "name": "knife", "tag": "Knife", "layer": 3,
              "components": [
                { "type": "WorldSprite", "sprite": "dot" },
                { "type": "BoxCollider2D", "size": [20, 80], "offset": [0, 10], "isTrigger": true },
                { "type": "Body2D" } ] }
            """;
        // Blade gives its own name and takes the rest from the template, so its tag, layer and
        // components below must come from knife.
        const string level = """
            { "objects": [ { "name": "Root", "components": [
                { "type": "SoundSource", "clip": "hit", "loop": true, "volume": 0.25, "playOnStart": true },
                { "type": "CircleCollider2D", "radius": 40 } ],
              "children": [ { "name": "Blade", "template": "knife" } ] } ] }
            """;
        var red = Path.Combine(_files.Folder, "dot.png");
        Texture.Solid(2, 2, Color.Red).SavePng(red);
        Bundle.LoadFromFile(_files.Write(
            "game.bundle",
            ("knife.template.json", BundleFiles.Utf8(knife)),
            ("Level.scene.json", BundleFiles.Utf8(level)),
            ("hit.wav", SoundFiles.Wav(4410)),
            ("dot.png", File.ReadAllBytes(red))));

        var op = Waiting.For(_t, _t.Engine.Scenes.LoadAsync("Level"));
        Assert.Null(op.Error);
        _t.Step(0.02);

        var root = _t.Engine.Scenes.Find("Root")!;
        var source = root.GetComponent<SoundSource>()!;
        Assert.True(source.IsPlaying);
        Assert.Equal(("hit", 0.25f, true), (source.Clip!.Name, source.Volume, source.Loop));
        var blade = root.Find("Blade")!;
        Assert.Equal(("Knife", 3), (blade.Tag, blade.Layer));
        // The red pixel shows that the sprite came from the bundle's dot.png.
        Assert.Equal(Color.Red, blade.GetComponent<WorldSprite>()!.Sprite!.Texture.GetPixel(0, 0));
        var box = blade.GetComponent<BoxCollider2D>()!;
        Assert.Equal((new Vector2(20, 80), new Vector2(0, 10), true), (box.Size, box.Offset, box.IsTrigger));
        // Both shapes cover the 1 by 1 query box at the origin: the circle has radius 40, and the
        // knife's box, 80 high and moved up by 10, spans -30 to 50. The trigger is found too, and
        // the root's collider comes before the child's.
        Assert.Equal([root.GetComponent<CircleCollider2D>()!, box], Physics2DQuery.OverlapBoxAll(Vector2.Zero, Vector2.One, 0));

        // The same template straight from the bundle, copied into the scene.
        var template = Bundle.Loaded[0].Load<Template>("knife")!;
        // Copied directly, the object keeps the template's own name; "Blade" was the scene's
        // choice.
        Assert.Equal("knife", template.Instantiate().Name);
    }

    [Fact]
    public void A_template_that_names_itself_gives_no_template()
    {
        var bundle = Bundle.LoadFromFile(_files.Write(
            "loop.bundle",
            ("loop.template.json", BundleFiles.Utf8("""{ "name": "x", "children": [ { "name": "again", "template": "loop" } ] }"""))));

        // The template's child asks for the template itself, which would nest without end. The
        // load gives null and a log line instead, and the bundle itself still opens.
        Assert.Null(bundle.Load<Template>("loop"));
        Assert.True(_t.LogSink.Contains("Template 'loop' does not decode"));
    }

    [Fact]
    public void Built_in_resources_load_by_path_with_the_same_decoders()
    {
        var win = BuiltinAssets.Load<SoundClip>("Music/Win");
        Assert.NotNull(win);
        Assert.True(win.Length > 0);
        // A second load of the same path gives the same object, and the sprite below shares its
        // texture with a direct texture load.
        Assert.Same(win, BuiltinAssets.Load<SoundClip>("Music/Win"));
        var crown = BuiltinAssets.Load<Sprite>("UI/crown")!;
        Assert.Equal(new Vector2(0.5f), crown.Pivot);
        Assert.Same(crown.Texture, BuiltinAssets.Load<Texture>("UI/crown"));

        Assert.Null(BuiltinAssets.Load<SoundClip>("Music/Nothing"));
        // The path exists but holds a sound, so asking for another kind gives null, just as an
        // unknown path does.
        Assert.Null(BuiltinAssets.Load<Sprite>("Music/Win"));
        // A path that climbs out with ".." is refused with an exception, unlike a name that is
        // merely absent.
        Assert.Throws<ArgumentException>(() => BuiltinAssets.Load<SoundClip>("../Music/Win"));
    }
}
