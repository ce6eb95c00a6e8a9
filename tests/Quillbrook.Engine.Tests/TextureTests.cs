using Quillbrook.Engine.Assets;

namespace Quillbrook.Engine.Tests;

public sealed class TextureTests
{
    [Fact]
    public void Png_round_trips_through_the_cpu_decoder_without_a_window()
    {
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
    public void Sprite_rect_must_lie_inside_its_texture()
    {
        var t = Texture.Solid(4, 4, Color.White, "w");
        var s = Sprite.FromTexture(t);
        Assert.Equal((4f, 4f, 0.5f), (s.Size.X, s.Size.Y, s.Pivot.X));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(t, new Rect(2, 2, 4, 1), default));
    }
}
