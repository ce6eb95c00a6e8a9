using System.Collections;
using System.Globalization;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Device;
using Quillbrook.Engine.Http;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Battle;

namespace Quillbrook.Shell.Services;

public static partial class MyTools
{
    /// <summary>Avatars larger than this are refused before they are decoded.</summary>
    public const int MaxAvatarBytes = 4 * 1024 * 1024;

    /// <summary>Avatars wider or taller than this are refused before they are decoded.</summary>
    public const int MaxAvatarSide = 2048;

    /// <summary>The picture cache folder under the persistent data directory.</summary>
    public static string imagePath => DeviceInfo.DataDirectory + "/ImageCache/";

    /// <summary>The cache file of a picture address.</summary>
    public static string CacheFileOf(string url) => imagePath + TextHash(url).ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the picture at <paramref name="url"/> in <paramref name="target"/>, from the cache when it was fetched before.</summary>
    public static void SetSpriteByUrl(Behaviour mono, Image target, string? url, bool isUser)
    {
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        mono.StartRoutine(File.Exists(CacheFileOf(url)) ? LoadLocalImage(url, target, isUser) : DownloadImage(url, target, isUser));
    }

    /// <summary>Fetches a picture, keeps its bytes in the cache and shows it; the default head on any failure.</summary>
    public static IEnumerator DownloadImage(string url, Image image, bool isUser)
    {
        if (!IsWebAddress(url))
        {
            Log.Error("Vessa URL获取头像失败:only http(s) addresses are fetched: " + url);
            ApplyPicture(image, DefaultHead(), isUser);
            yield break;
        }

        // The cap stops a huge body while it arrives, before it fills the memory.
        using var request = HttpRequest.Get(url);
        request.MaxBytes = MaxAvatarBytes;
        request.Send();
        while (!request.IsDone)
        {
            yield return null;
        }

        // A body over the caps fails like a transfer error; one that does not decode gives no texture.
        var (texture, error) = Decode(request);
        if (error != null)
        {
            ApplyPicture(image, DefaultHead(), isUser);
            Log.Error("Vessa URL获取头像失败:" + error);
            yield break;
        }

        Directory.CreateDirectory(imagePath);
        if (texture == null || texture.Width == 8 || texture.Width == 4)
        {
            Log.Error("Vessa URL获取头像错误");
            ApplyPicture(image, DefaultHead(), isUser);
            yield break;
        }

        File.WriteAllBytes(CacheFileOf(url), request.Bytes);
        TrimImageCache(CacheFileOf(url));
        ApplyPicture(image, Sprite.FromTexture(texture, url), isUser);
    }

    /// <summary>
    /// Keeps the picture cache within the <c>ImageCacheMB</c> setting: every opponent brings a new address, so the
    /// folder would otherwise grow for ever. The oldest files go first; the one just written stays.
    /// </summary>
    public static void TrimImageCache(string? keep = null)
    {
        var limit = (long)ShellSettings.Current.ImageCacheMB << 20;
        var files = new DirectoryInfo(imagePath).GetFiles();
        var total = files.Sum(f => f.Length);
        var kept = keep is null ? null : Path.GetFullPath(keep);
        foreach (var file in files.OrderBy(f => f.LastWriteTimeUtc))
        {
            if (total <= limit)
            {
                break;
            }

            if (file.FullName == kept)
            {
                continue;
            }

            try
            {
                var length = file.Length;
                file.Delete();
                total -= length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"picture cache: {file.Name} cannot be removed: {e.Message}");
            }
        }
    }

    /// <summary>Shows a picture from its cache file, read through a file address.</summary>
    public static IEnumerator LoadLocalImage(string url, Image image, bool isUser)
    {
        HttpFileAccess.Allow(imagePath);
        using var request = HttpRequest.Get("file:///" + CacheFileOf(url).TrimStart('/'));
        // The cache only ever holds what a download was allowed to bring.
        request.MaxBytes = MaxAvatarBytes;
        request.Send();
        while (!request.IsDone)
        {
            yield return null;
        }

        var (texture, error) = Decode(request);
        if (error != null)
        {
            Log.Error("Vessa URL获取头像失败:" + error);
            ApplyPicture(image, DefaultHead(), isUser);
            yield break;
        }

        if (texture == null || texture.Width == 8 || texture.Height == 8)
        {
            Log.Error("Vessa URL获取头像错误");
            ApplyPicture(image, DefaultHead(), isUser);
            yield break;
        }

        ApplyPicture(image, Sprite.FromTexture(texture, url), isUser);
    }

    /// <summary>Fetches and shows a picture without the cache or the size checks.</summary>
    public static IEnumerator SetSprite(Image target, string url, bool isUser)
    {
        if (!IsWebAddress(url))
        {
            Log.Error("Vessa URL获取头像失败:only http(s) addresses are fetched: " + url);
            yield break;
        }

        using var request = HttpRequest.Get(url);
        request.MaxBytes = MaxAvatarBytes;
        request.Send();
        while (!request.IsDone)
        {
            yield return null;
        }

        if (request.IsNetworkError)
        {
            if (GameRoot.Instance?.isDebug == true)
            {
                Log.Info("Vessa URL获取头像失败:" + request.Error);
            }

            yield break;
        }

        var (texture, _) = Decode(request);
        if (texture != null)
        {
            ApplyPicture(target, Sprite.FromTexture(texture, url), isUser);
        }
    }

    // Pictures a server names come from the web only, never from a file or another scheme.
    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// The picture of a finished request, or why there is none: the transfer's error or a body too large for
    /// an avatar (checked before decoding, so a small file cannot claim a huge picture). A body that does not
    /// decode gives neither, as a decoding download gives no texture.
    /// </summary>
    private static (Texture? Texture, string? Error) Decode(HttpRequest request)
    {
        if (request.IsNetworkError || !string.IsNullOrEmpty(request.Error))
        {
            return (null, request.Error ?? "network error");
        }

        var bytes = request.Bytes;
        if (bytes.Length > MaxAvatarBytes)
        {
            return (null, $"picture of {bytes.Length} bytes is larger than {MaxAvatarBytes}");
        }

        if (ImageHeader.TryReadSize(bytes, out var width, out var height) && (width > MaxAvatarSide || height > MaxAvatarSide))
        {
            return (null, $"picture of {width}x{height} is larger than {MaxAvatarSide}x{MaxAvatarSide}");
        }

        try
        {
            return (Texture.Decode(bytes, request.Url), null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (null, null);
        }
    }

    private static Sprite? DefaultHead() => GameRoot.Instance?.DefaultHeadSprite;

    private static void ApplyPicture(Image image, Sprite? picture, bool isUser)
    {
        image.Sprite = picture;
        image.Enabled = true;
        if (isUser)
        {
            PlayerInfoSys.playerInfoTemp1.avatarSprite = picture;
        }
        else
        {
            // Even no picture (no default head set) reaches the panel, which then drops an older one.
            GameRoot.Instance?.UpdatePlayerInfoPanel(picture);
        }
    }
}
