/*
 * Checks two limits on memory: the process-wide one on decoded pictures and the one a BundleBudget
 * sets for bundles loaded together. The tests move Texture.DecodedBytes up and down by decoding,
 * disposing, unloading and dropping textures, and watch when a decode is refused. The limit is a
 * static value, so it is saved when the test object is made and put back in Dispose.
 */
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Assets.Bundles;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Assets;

/// <summary>The limit on decoded pictures is process-wide, so these run alone in the engine collection.</summary>
[Collection(EngineCollection.Name)]
public sealed class PictureBudgetTests : IDisposable
{
    private readonly long _limit = Texture.DecodedBytesLimit;
    private readonly TestEngine _t = TestEngine.Create();
    private readonly BundleFiles _files = new();

    public void Dispose()
    {
        Texture.DecodedBytesLimit = _limit;
        _t.Dispose();
        Bundle.UnloadAll(unloadAssets: true);
        _files.Dispose();
    }

    [Fact]
    public void Pictures_decode_while_they_fit_the_limit_and_releasing_or_dropping_one_makes_room_again()
    {
        var png = BundleFiles.Png(256, 256); // 256 KiB decoded
        // Counted from what is held at this moment, so earlier pictures don't matter. 600 KiB
        // takes two pictures of 256 KiB (512) but not a third (768).
        Texture.DecodedBytesLimit = Texture.DecodedBytes + (600 << 10);

        var first = Texture.Decode(png, "first");
        var second = Texture.Decode(png, "second");
        var refused = Assert.Throws<InvalidDataException>(() => Texture.Decode(png, "third"));
        Assert.Contains("'third' needs 256 KiB decoded, with 512 KiB of pictures held", refused.Message);

        first.Dispose();
        Assert.True(first.IsReleased);
        Assert.Empty(first.Pixels);
        // The same decode that was refused now fits, because disposing the first gave back its 256
        // KiB.
        var third = Texture.Decode(png, "third");

        // A texture nobody holds any more gives its room back once collected, without being released.
        second.Dispose();
        third.Dispose();
        MakeGarbage(png);
        // Fits without a collection: the dropped picture and this one make 512 KiB.
        var kept = Texture.Decode(png, "kept");
        // Would make 768 KiB, so it succeeds only if the dropped texture's room is back. The test
        // calls for no collection itself.
        _ = Texture.Decode(png, "after the collection");
        // Keeps this texture counted until here; otherwise it could be collected too, and its room
        // would hide whether the dropped one's came back.
        GC.KeepAlive(kept);
    }

    [Fact]
    public void Unloading_a_bundle_releases_its_pictures_and_their_room()
    {
        var before = Texture.DecodedBytes;
        var bundle = Bundle.LoadFromFile(_files.Write("res.bundle", ("face.png", BundleFiles.Png(64, 64))));
        var sprite = bundle.Load<Sprite>("face")!;
        // Four bytes a pixel: 64 * 64 * 4 = 16384 more than before.
        Assert.Equal(before + (64 * 64 * 4), Texture.DecodedBytes);

        bundle.Unload(unloadAssets: true);

        Assert.True(sprite.Texture.IsReleased);
        Assert.Equal(before, Texture.DecodedBytes);
        Assert.Empty(bundle.FileNames);
    }

    [Fact]
    public void Bundles_that_share_a_budget_fail_once_their_files_together_pass_it()
    {
        // The first bundle takes 6000 of 10000. In the second, b.lua brings the sum to 9000 and
        // fits, but c.lua would make it 12000, so that whole bundle fails while the first stays
        // usable.
        var budget = new BundleBudget(10_000);
        var a = Waiting.For(_t, Bundle.LoadFromFileAsync(_files.Write("a.bundle", ("a.lua", new byte[6000])), budget));
        var b = Waiting.For(_t, Bundle.LoadFromFileAsync(_files.Write("b.bundle", ("b.lua", new byte[3000]), ("c.lua", new byte[3000])), budget));

        Assert.Null(b.Bundle);
        Assert.Contains("bundle entry 'c.lua' (3000 bytes unpacked) would bring the package to 12000 unpacked bytes; at most 10000 are held per package", b.Error);
        Assert.NotNull(a.Bundle!.Load<TextAsset>("a.lua"));
    }

    /// <summary>
    /// Not inlined, so that no local or register of the calling test keeps the dropped texture
    /// alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeGarbage(byte[] png) => _ = Texture.Decode(png, "dropped");
}
