/*
 * Covers the life of a bundle: opening it, fetching assets by name and kind, and unloading it with
 * or without its assets. Good bundles come from BundleFiles, and the Corrupt rows drive one theory
 * through many broken ones, each of which must end with an error text and leave Bundle.Loaded
 * empty. Opening and decoding are separate steps, so a bundle can open well and still give null
 * for an asset that doesn't decode. The static list is emptied around each test, as the checks on
 * it assume an empty start.
 */
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Assets.Bundles;
using Quillbrook.Engine.Audio;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Tests.Audio;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Assets;

/// <summary>Bundles share the process-wide list of loaded bundles, so these tests run in the engine collection.</summary>
[Collection(EngineCollection.Name)]
public sealed class BundleTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();
    private readonly BundleFiles _files = new();

    public BundleTests() => Bundle.UnloadAll(unloadAssets: true);

    public void Dispose()
    {
        Bundle.UnloadAll(unloadAssets: true);
        _files.Dispose();
        _t.Dispose();
    }

    [Fact]
    public void Round_trip_fetches_each_asset_by_name_and_kind()
    {
        // One file of each kind. The script starts with a byte order mark, which must be gone from
        // the loaded text.
        var path = _files.Write(
            "res.bundle",
            ("Main.lua", BundleFiles.Utf8("\uFEFFprint('hi')")),
            ("hit.wav", SoundFiles.Wav(2205)),
            ("face.png", BundleFiles.Png(6, 4)),
            ("title.otf", File.ReadAllBytes(Quillbrook.Engine.Text.FontAsset.BuiltInPath)),
            ("Level.scene.json", BundleFiles.Utf8("{\"name\":\"Level\"}")));

        var op = Waiting.For(_t, Bundle.LoadFromFileAsync(path));
        Assert.Null(op.Error);
        var bundle = Assert.IsType<Bundle>(op.Bundle);
        Assert.Same(bundle, Assert.Single(Bundle.Loaded));

        Assert.Equal("print('hi')", bundle.Load<TextAsset>("Main.lua")!.Text);
        var clip = bundle.Load<SoundClip>("hit");
        // 2205 samples last 0.1 s, which is 22050 samples a second.
        Assert.Equal(0.1f, clip!.Length, 3);
        // The clip is decoded once and kept; the second call returns the same object.
        Assert.Same(clip, bundle.Load<SoundClip>("hit"));
        // Scene text is found by name across the loaded bundles, without the ".scene.json" ending.
        Assert.Equal("{\"name\":\"Level\"}", Bundle.FindSceneText("Level"));

        // A picture loads as a texture and as a sprite that covers it whole, pivot at the centre.
        var texture = bundle.Load<Texture>("face");
        Assert.Equal((6, 4), (texture!.Width, texture.Height));
        var sprite = bundle.Load<Sprite>("face");
        Assert.Same(texture, sprite!.Texture);
        Assert.Equal(new Rect(0, 0, 6, 4), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f), sprite.Pivot);

        // Asked for without its extension, the font still reports the full file name as its Name.
        Assert.Equal("title.otf", bundle.Load<Quillbrook.Engine.Text.FontAsset>("title")!.Name);

        // Wrong kind or wrong name: none.
        Assert.Null(bundle.Load<SoundClip>("Main.lua"));
        Assert.Null(bundle.Load<TextAsset>("hit"));
        // Text assets are named with their extension, other kinds without it: "Main.lua" and "hit"
        // load, while "Main" here and "hit.wav" below don't.
        Assert.Null(bundle.Load<TextAsset>("Main"));
        Assert.Null(bundle.Load<SoundClip>("miss"));
        Assert.Null(bundle.Load<SoundClip>("hit.wav"));
        Assert.Null(bundle.Load<Texture>("hit"));
        Assert.Null(bundle.Load<SoundClip>("face"));

        bundle.Unload(unloadAssets: true);
        Assert.Empty(Bundle.Loaded);
        Assert.True(clip.IsReleased);
        // The bundle object can still be asked after unloading, but it gives null even for an
        // asset it gave before.
        Assert.Null(bundle.Load<TextAsset>("Main.lua"));
        Assert.Null(Bundle.FindSceneText("Level"));
    }

    [Fact]
    public void Unloading_keeps_or_releases_the_assets_and_unload_all_empties_the_list()
    {
        var a = Bundle.LoadFromFile(_files.Write("a.bundle", ("a.wav", SoundFiles.Wav(100))));
        var b = Bundle.LoadFromFile(_files.Write("b.bundle", ("b.wav", SoundFiles.Wav(100))));
        var c = Bundle.LoadFromFile(_files.Write("c.bundle", ("c.wav", SoundFiles.Wav(100))));
        // The list keeps the order of loading.
        Assert.Equal([a, b, c], Bundle.Loaded);
        var kept = a.Load<SoundClip>("a")!;
        var dropped = b.Load<SoundClip>("b")!;

        // With false the bundle leaves the list while a clip already handed out stays usable.
        a.Unload(unloadAssets: false);
        Assert.Equal([b, c], Bundle.Loaded);
        Assert.False(kept.IsReleased);

        Bundle.UnloadAll(unloadAssets: true);
        Assert.Empty(Bundle.Loaded);
        // This clip came from b, which was still loaded; c gave out no asset and is unloaded all
        // the same.
        Assert.True(dropped.IsReleased);
        Assert.False(c.IsLoaded);
    }

    /// <summary>
    /// Each row gives a kind of damage and a part of the expected error. A kind the switch below
    /// doesn't list is itself used as the name of a bad entry.
    /// </summary>
    public static TheoryData<string, string> Corrupt => new()
    {
        { "missing", "failed to load" },
        { "not-a-zip", "failed to load" },
        { "truncated", "failed to load" },
        { "damaged-entry", "failed to load" },
        { "../escape.lua", "has '..'" },
        { "lua/Main.lua", "path separator" },
        { "lua\\Main.lua", "path separator" },
        { "/etc/passwd", "path separator" },
        { "C:evil.lua", "rooted" },
        { "C:", "rooted" },
        { "bell\u0007.lua", "control character" },
        { "line\nbreak.lua", "control character" },
        { "nul\u0000.lua", "control character" },
        { "twins", "both give the Picture asset 'face'" },
        { "crowded", "bundle holds 10001 files; at most 10000 are read" },
        { "crowded-zip64", "bundle holds 70000 files; at most 10000 are read" },
    };

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void A_bad_bundle_completes_with_an_error_text_and_no_bundle(string kind, string reason)
    {
        // The first entry is 4000 bytes so that its compressed data is there for Damage to spoil.
        var good = BundleFiles.Zip(("Main.lua", new byte[4000]), ("Util.lua", BundleFiles.Utf8("x")));
        // "twins" clash because both extensions give a picture named face; their one-byte contents
        // aren't pictures, so the names alone decide. "crowded" is one file over the limit.
        // "crowded-zip64" passes 65535, the most a plain zip directory can count, so its number is
        // read from the zip64 record. The default case adds a good ok.lua, showing that one bad
        // name refuses the whole bundle.
        var path = kind switch
        {
            "missing" => Path.Combine(_files.Folder, "nothing.bundle"),
            "not-a-zip" => _files.WriteRaw("x.bundle", BundleFiles.Utf8("just some text, not an archive at all")),
            "truncated" => _files.WriteRaw("x.bundle", good[..(good.Length / 2)]),
            "damaged-entry" => _files.WriteRaw("x.bundle", Damage(good)),
            "twins" => _files.Write("x.bundle", ("face.png", [1]), ("face.jpg", [2])),
            "crowded" => _files.Write("x.bundle", [.. Enumerable.Range(0, Bundle.MaxEntries + 1).Select(i => ($"{i}.lua", Array.Empty<byte>()))]),
            "crowded-zip64" => _files.Write("x.bundle", [.. Enumerable.Range(0, 70_000).Select(i => ($"{i}.lua", Array.Empty<byte>()))]),
            _ => _files.Write("x.bundle", ("ok.lua", [1]), (kind, [2])),
        };

        var op = Waiting.For(_t, Bundle.LoadFromFileAsync(path));

        Assert.Null(op.Bundle);
        Assert.Contains(reason, op.Error);
        Assert.Empty(Bundle.Loaded);
    }

    [Fact]
    public void An_asset_that_does_not_decode_gives_none_and_logs_why()
    {
        // The bundle opens although each file is spoilt: the sound is cut after 60 bytes, and the
        // picture and font stop after their first few. Decoding, and so failing, waits for Load.
        var bundle = Bundle.LoadFromFile(_files.Write("x.bundle", ("cut.wav", SoundFiles.Wav(1000)[..60]), ("bad.png", [0x89, 1, 2]), ("bad.ttf", [0, 1, 0, 0, 9])));

        Assert.Null(bundle.Load<SoundClip>("cut"));
        Assert.Null(bundle.Load<Sprite>("bad"));
        Assert.True(_t.LogSink.Contains("SoundClip 'cut' does not decode"));
        // "bad" names both a picture and a font; the kind asked for picks the file, and each
        // failure is logged under its own kind.
        Assert.Null(bundle.Load<Quillbrook.Engine.Text.FontAsset>("bad"));
        Assert.True(_t.LogSink.Contains("Sprite 'bad' does not decode"));
        Assert.True(_t.LogSink.Contains("FontAsset 'bad' does not decode"));
    }

    // Flips bytes inside the first entry's compressed data; the local header and directory stay intact.
    private static byte[] Damage(byte[] zip)
    {
        var copy = zip.ToArray();
        // The first entry's data starts at byte 38, after a 30-byte header and the 8 letters of
        // "Main.lua", so flipping from 60 on leaves the header and name whole.
        for (var i = 60; i < 80; i++)
        {
            copy[i] ^= 0xFF;
        }

        return copy;
    }
}
