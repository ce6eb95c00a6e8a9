using System.Numerics;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.UI;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.UI;

/// <summary>Widgets under a mask are cut to its rectangle, in drawing and in hit tests.</summary>
[Collection(EngineCollection.Name)]
public sealed class RectMaskTests : IDisposable
{
    private readonly UiFixture _ui = new(paintPixels: true);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void APictureHalfOutsideTheMaskDrawsAndAnswersOnlyInside()
    {
        // The mask spans x -100..100; the picture x 50..250 with its left half red and its right half blue.
        var mask = _ui.Image("Mask", 0, 0, 200, 200);
        mask.Color = new Color(0, 0, 0, 0);
        mask.Object.AddComponent<RectMask>();
        var px = new byte[4 * 4 * 4];
        for (var i = 0; i < 16; i++)
        {
            var red = i % 4 < 2;
            px[(i * 4) + 0] = (byte)(red ? 255 : 0);
            px[(i * 4) + 2] = (byte)(red ? 0 : 255);
            px[(i * 4) + 3] = 255;
        }

        var picture = _ui.Image("Picture", 150, 0, 200, 200, mask.Object);
        picture.Sprite = Sprite.FromTexture(new Texture(4, 4, px, "halves"));
        var clicks = 0;
        picture.Object.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        _ui.T.Step();

        var shot = _ui.T.Backend.CaptureFrame();
        Color At(int x, int y) => shot.GetPixel((x * shot.Width / 1080) + (shot.Width / 2), (shot.Height / 2) - (y * shot.Height / 1920));
        Assert.True(At(75, 0).R > 200, "the red left half shows inside the mask");
        Assert.True(At(125, 0).B < 50 && At(125, 0).R < 50, "nothing draws right of the mask");
        Assert.True(At(225, 0).B < 50, "the blue half stays cut off");

        _ui.Click(125, 0);
        Assert.Equal(0, clicks);
        _ui.Click(75, 0);
        Assert.Equal(1, clicks);

        // Without the mask the whole picture is there: the red half is not stretched over the cut part.
        mask.Object.GetComponent<RectMask>()!.Enabled = false;
        _ui.T.Step();
        shot = _ui.T.Backend.CaptureFrame();
        Assert.True(At(125, 0).R > 200 && At(225, 0).B > 200);
    }
}
