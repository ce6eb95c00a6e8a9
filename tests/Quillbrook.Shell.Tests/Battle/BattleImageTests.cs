/*
 * Follows a player picture through MyTools.SetSpriteByUrl: download from a loopback server, checks
 * on size and content, the cache file named by the address's hash, and the sprite set on both the
 * image and the static player record. The constructor boots a bare shell and registers a route for
 * each kind of good or bad picture. Load then starts a request and runs frames until the image is
 * enabled, which is the signal that the helper has finished. The isUser flag selects the record:
 * playerInfoTemp1 for the user, playerInfoTemp2 for the opponent.
 */
using Quillbrook.Engine;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Services;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Battle;

/// <summary>Player pictures from a real HTTP server on loopback into the cache folder and back.</summary>
[Collection(ShellCollection.Name)]
public sealed class BattleImageTests : IDisposable
{
    private readonly ShellHarness _shell;
    private readonly BattleHttpServer _http = new();
    private readonly Image _image;

    public BattleImageTests()
    {
        // A root without services: the picture helpers need only the root and its default head.
        _shell = ShellHarness.Create().BootOn("null");
        _shell.Root.DefaultHeadSprite = Sprite.FromTexture(Texture.Solid(16, 16, Color.White), "default head");
        _shell.Root.playerInfoSys = _shell.Root.Object.AddComponent<PlayerInfoSys>();
        var o = new SceneObject("Head", null, rectNode: true);
        _image = o.AddComponent<Image>();
        // The records are static and outlive a test, so a sprite left by an earlier one could
        // satisfy the checks here.
        PlayerInfoSys.playerInfoTemp1.avatarSprite = null;
        PlayerInfoSys.playerInfoTemp2.avatarSprite = null;
        // The bad pictures each break one thing: 4 pixels wide, 8 pixels high, not an image, an
        // error status, an enormous claimed size, and one byte more than MaxAvatarBytes.
        _http.Route("/a.png", Png(64, 48))
            .Route("/w4.png", Png(4, 64))
            .Route("/h8.png", Png(64, 8))
            .Route("/text", "not a picture")
            .Route("/gone", "a body that comes with the error", 404)
            .Route("/huge.png", HugeHeader())
            .Route("/heavy.png", new byte[MyTools.MaxAvatarBytes + 1]);
    }

    public void Dispose()
    {
        _http.Dispose();
        _shell.Dispose();
    }

    [Fact]
    public void TheFirstRequestDownloadsAndCachesTheSecondReadsTheFileWithoutTheNetwork()
    {
        var url = _http.Url("/a.png");
        Load(url, isUser: true);
        var file = MyTools.imagePath + MyTools.TextHash(url);
        Assert.True(File.Exists(file));
        Assert.Equal(64, _image.Sprite!.Texture.Width);
        Assert.Same(_image.Sprite, PlayerInfoSys.playerInfoTemp1.avatarSprite);

        // Asking for the other player proves that the cache goes by address alone: the request
        // count stays at one, yet the second record gets its sprite.
        Load(url, isUser: false);
        Assert.Single(_http.Requests);
        Assert.Equal(48, _image.Sprite!.Texture.Height);
        Assert.Same(_image.Sprite, PlayerInfoSys.playerInfoTemp2.avatarSprite);
    }

    [Theory]
    [InlineData("/gone", "Vessa URL获取头像失败:")]
    [InlineData("/text", "Vessa URL获取头像错误")]
    [InlineData("/huge.png", "Vessa URL获取头像失败:")]
    [InlineData("/heavy.png", "Vessa URL获取头像失败:")]
    [InlineData("/w4.png", "Vessa URL获取头像错误")]
    public void APictureThatCannotBeUsedShowsTheDefaultHeadAndIsNotCached(string path, string logged)
    {
        var url = _http.Url(path);
        Load(url, isUser: true);
        Assert.Same(_shell.Root.DefaultHeadSprite, _image.Sprite);
        // Without this check the one above would also pass if both sprites were null.
        Assert.NotNull(_image.Sprite);
        Assert.True(_shell.Logs.Contains(logged));
        Assert.False(File.Exists(MyTools.imagePath + MyTools.TextHash(url)));
    }

    [Fact]
    public void TheCacheKeepsWithinItsLimitDroppingTheOldestPictures()
    {
        // The settings are static, so the old value is put back in the finally block even when an
        // assert fails.
        var before = ShellSettings.Current;
        ShellSettings.Current = before with { ImageCacheMB = 1 };
        try
        {
            Directory.CreateDirectory(MyTools.imagePath);
            var old = MyTools.imagePath + "old";
            var recent = MyTools.imagePath + "recent";
            // 800 KiB and 300 KiB make 1100 KiB, over the 1 MB limit. Dropping the older file
            // leaves 300 KiB and the small new picture, so the recent one must survive.
            File.WriteAllBytes(old, new byte[800 << 10]);
            // The ages are set by hand because both files are written within moments, and the age
            // decides which one goes first.
            File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-2));
            File.WriteAllBytes(recent, new byte[300 << 10]);
            File.SetLastWriteTimeUtc(recent, DateTime.UtcNow.AddDays(-1));

            var url = _http.Url("/a.png");
            Load(url, isUser: true);

            Assert.False(File.Exists(old));
            Assert.True(File.Exists(recent));
            Assert.True(File.Exists(MyTools.CacheFileOf(url)));
            Assert.Equal(64, _image.Sprite!.Texture.Width);
        }
        finally
        {
            ShellSettings.Current = before;
        }
    }

    [Fact]
    public void AnUnreachableAddressShowsTheDefaultHead()
    {
        Load("http://127.0.0.1:1/a.png", isUser: false);
        Assert.Same(_shell.Root.DefaultHeadSprite, _image.Sprite);
        Assert.Same(_shell.Root.DefaultHeadSprite, PlayerInfoSys.playerInfoTemp2.avatarSprite);
    }

    [Fact]
    public void WithoutADefaultHeadTheOpponentPanelStillHearsOfTheMissingPicture()
    {
        _shell.Root.DefaultHeadSprite = null;
        // An older sprite is put in place so that the null expected below shows that the record
        // was really overwritten, not just left alone.
        PlayerInfoSys.playerInfoTemp2.avatarSprite = Sprite.FromTexture(Texture.Solid(2, 2, Color.White), "older");
        Load(_http.Url("/text"), isUser: false);
        Assert.Null(_image.Sprite);
        Assert.Null(PlayerInfoSys.playerInfoTemp2.avatarSprite);
    }

    [Fact]
    public void ACachedFileEightPixelsHighShowsTheDefaultHeadAndStaysInPlace()
    {
        var url = _http.Url("/h8.png");
        Directory.CreateDirectory(MyTools.imagePath);
        // Written straight into the cache under the address's hash, so the picture is read from
        // disk and the server sees no request. Unlike a failed download, the unusable file is
        // kept.
        File.WriteAllBytes(MyTools.imagePath + MyTools.TextHash(url), Png(64, 8));
        Load(url, isUser: true);
        Assert.Same(_shell.Root.DefaultHeadSprite, _image.Sprite);
        Assert.True(File.Exists(MyTools.imagePath + MyTools.TextHash(url)));
        Assert.Empty(_http.Requests);
    }

    [Fact]
    public void AnEmptyAddressStartsNothing()
    {
        var before = Sprite.FromTexture(Texture.Solid(2, 2, Color.White));
        _image.Sprite = before;
        // Called directly and not through Load, which would wait for the image to be enabled and
        // fail after 20 seconds, since nothing starts here.
        MyTools.SetSpriteByUrl(_shell.Root, _image, "", true);
        _shell.Frames(3);
        Assert.Same(before, _image.Sprite);
    }

    private void Load(string url, bool isUser)
    {
        _image.Sprite = null;
        // Must be off before the request starts, because the loop below takes Enabled as the sign
        // that a picture or the default head has been set.
        _image.Enabled = false;
        MyTools.SetSpriteByUrl(_shell.Root, _image, url, isUser);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!_image.Enabled)
        {
            Assert.True(DateTime.UtcNow < deadline, "the picture did not arrive");
            _shell.Frames(1);
            // The download runs in real time, not in frame time, so each turn gives it a moment
            // before the next frame.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Goes through a temporary file since SavePng is given a path; the GUID name keeps calls
    /// apart.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".png");
        Texture.Solid(width, height, new Color(40, 120, 200, 255)).SavePng(path);
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    // A tiny file whose header claims 50000 × 50000 pixels: refused before anything is decoded.
    private static byte[] HugeHeader()
    {
        var bytes = Png(8, 8);
        // In a PNG the width is at byte 16, after the 8-byte signature and the 4-byte length and
        // type of the first chunk. The height follows at byte 20, both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), 50000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), 50000);
        return bytes;
    }
}
