/*
 * Checks that textures survive encoding and decoding on the CPU and that malformed or oversized
 * pictures end in an InvalidDataException. The two size tests first decode a valid picture, then
 * patch the width and height in its header and decode again, so the claimed size is all that
 * differs. Tests that need a PNG write it to a uniquely named temp file and delete it in a finally
 * block, so a failed assert leaves nothing on disk.
 */
using Quillbrook.Engine.Assets;

namespace Quillbrook.Engine.Tests;

public sealed class TextureTests
{
    [Fact]
    public void Png_round_trips_through_the_cpu_decoder_without_a_window()
    {
        // Four zero bytes per pixel, so pixel (1, 0), which is not set below, must come back as
        // transparent black.
        var t = new Texture(3, 2, new byte[3 * 2 * 4], "t");
        t.SetPixel(0, 0, new Color(255, 0, 0));
        t.SetPixel(2, 1, new Color(0, 0, 255, 128));
        var path = Path.Combine(Path.GetTempPath(), $"qb-tex-{Guid.NewGuid():N}.png");
        try
        {
            t.SavePng(path);
            var back = Texture.Load(path);
            Assert.Equal((3, 2), (back.Width, back.Height));
            Assert.Equal(new Color(255, 0, 0), back.GetPixel(0, 0));
            Assert.Equal(new Color(0, 0, 255, 128), back.GetPixel(2, 1));
            Assert.Equal(new Color(0, 0, 0, 0), back.GetPixel(1, 0));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Jpg_decodes_to_its_size_and_colour()
    {
        // 16x8, flat #2040E0, made with ImageMagick (quality 95).
        var jpg = Convert.FromBase64String("/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAIABADAREAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAAAAj/xAAUEAEAAAAAAAAAAAAAAAAAAAAA/8QAFgEBAQEAAAAAAAAAAAAAAAAAAAcJ/8QAFBEBAAAAAAAAAAAAAAAAAAAAAP/aAAwDAQACEQMRAD8AiNqohYD/2Q==");
        var t = Texture.Decode(jpg, "flat.jpg");
        Assert.Equal((16, 8), (t.Width, t.Height));
        var c = t.GetPixel(8, 4);
        // JPEG is lossy, so each channel may be off by up to 7 instead of matching exactly.
        Assert.True(Math.Abs(c.R - 0x20) < 8 && Math.Abs(c.G - 0x40) < 8 && Math.Abs(c.B - 0xE0) < 8, c.ToHex());

        // The same file claiming 60000x60000 in its frame header is refused before decoding.
        var sof = jpg.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
        // After the two marker bytes come a two-byte length and one precision byte, so the height
        // sits at offset 5 and the width at 7. Both are big-endian 16-bit fields, so no claim
        // above 65535 would fit.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(sof + 5), 60000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(sof + 7), 60000);
        var e = Assert.Throws<InvalidDataException>(() => Texture.Decode(jpg, "bomb.jpg"));
        Assert.Contains("claims 60000x60000", e.Message);
    }

    /// <summary>
    /// Three ways to fail: no known signature, a PNG signature with almost nothing after it, and a
    /// JPEG start that breaks off.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0 })]
    public void Bad_picture_bytes_fail_with_the_picture_name(byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => Texture.Decode(data, "broken.png"));
        Assert.Contains("'broken.png'", e.Message);
    }

    [Fact]
    public void A_picture_that_claims_a_huge_size_is_refused_before_decoding()
    {
        var t = Texture.Solid(2, 2, Color.Red, "small");
        var path = Path.Combine(Path.GetTempPath(), $"qb-tex-{Guid.NewGuid():N}.png");
        try
        {
            t.SavePng(path);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(2, Texture.Decode(bytes, "small").Width);

            // Claim 100000 x 100000 in the header (the check runs before the checksum would be looked at).
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), 100_000);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), 100_000);
            var e = Assert.Throws<InvalidDataException>(() => Texture.Decode(bytes, "bomb.png"));
            Assert.Contains("'bomb.png' claims 100000x100000 pixels", e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Sprite_rect_must_lie_inside_its_texture()
    {
        var t = Texture.Solid(4, 4, Color.White, "w");
        var s = Sprite.FromTexture(t);
        Assert.Equal((4f, 4f, 0.5f), (s.Size.X, s.Size.Y, s.Pivot.X));
        // Starting at x = 2, a width of 4 reaches 6, past the 4 columns of the texture.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(t, new Rect(2, 2, 4, 1), default));
    }
}
