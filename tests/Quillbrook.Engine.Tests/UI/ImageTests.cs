/*
 * Checks what UI images send to the renderer: size, slicing, colour, order and motion trails. Each
 * test sets up widgets through the shared fixture, calls Frame to run one engine step, and
 * inspects the draw commands recorded by the headless backend. Positions are the centres of the
 * quads with Y pointing up, while source rectangles count texture rows from the top. The 40 x 20
 * sprite makes stretching and slicing easy to work out.
 */
using System.Numerics;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Backends.Headless;
using Quillbrook.Engine.Materials;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class ImageTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly Sprite _sprite = Sprite.FromTexture(Texture.Solid(40, 20, Color.White, "pic"));

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Copies the commands into a new list, so what a test holds cannot change when a later frame
    /// is run.
    /// </summary>
    private List<DrawCommand> Frame()
    {
        _ui.T.Step();
        return [.. _ui.T.Backend.HeadlessRenderer.Commands];
    }

    [Fact]
    public void SimpleAndPreserveAspectFillTheRectangle()
    {
        var image = _ui.Image("Pic", 100, 50, 400, 400);
        image.Sprite = _sprite;
        var d = Assert.Single(Frame());
        Assert.Equal((new Vector2(100, 50), new Vector2(400, 400)), (d.Position, d.Size));

        image.PreserveAspect = true; // 2:1 picture in a square: full width, half height, centred
        // The scale is the smaller of 400 / 40 and 400 / 20, so 10, which gives 400 x 200 around
        // the same centre.
        d = Assert.Single(Frame());
        Assert.Equal((new Vector2(100, 50), new Vector2(400, 200)), (d.Position, d.Size));
    }

    [Fact]
    public void NineSliceKeepsCornersAndStretchesTheRest()
    {
        var image = _ui.Image("Panel", 0, 0, 200, 100);
        image.Sprite = _sprite;
        image.Type = ImageType.Sliced;
        image.Border = new Vector4(5, 4, 10, 6); // left, bottom, right, top
        var parts = Frame();
        // Parts come row by row from the bottom, each row from left to right, so 0 is the bottom
        // left, 4 the centre and 8 the top right.
        Assert.Equal(9, parts.Count);
        var bottomLeft = parts[0];
        Assert.Equal(new Vector2(5, 4), bottomLeft.Size);
        // The panel's corner is at (-100, -50), and half the 5 x 4 part is added to reach its
        // centre.
        Assert.Equal(new Vector2(-100 + 2.5f, -50 + 2), bottomLeft.Position);
        Assert.Equal(new Rect(0, 16, 5, 4), bottomLeft.Source); // the picture's bottom rows are the last texture rows
        var centre = parts[4];
        // What the borders leave over: 200 - 5 - 10 = 185 wide and 100 - 4 - 6 = 90 high. The
        // source shrinks the same way, from 40 x 20 to 25 x 10, and starts at row 6, below the top
        // border.
        Assert.Equal(new Vector2(185, 90), centre.Size);
        Assert.Equal(new Rect(5, 6, 25, 10), centre.Source);
        var topRight = parts[8];
        Assert.Equal(new Rect(30, 0, 10, 6), topRight.Source);
        // The three widths 5, 185 and 10 must fill the panel without a gap or an overlap.
        Assert.Equal(200, parts.Take(3).Sum(p => p.Size.X));
    }

    [Fact]
    public void ADisabledImageKeepsItsPlaceAndIsNotDrawnAColourAlphaOfZeroDrawsNothing()
    {
        var image = _ui.Image("Pic", 0, 0, 100, 100);
        image.Enabled = false;
        Assert.Empty(Frame());
        // Disabling stops the drawing only; the rectangle keeps its size, so the layout does not
        // shift.
        Assert.Equal(new Vector2(100, 100), image.Object.RectNode!.Size);
        image.Enabled = true;
        image.Color = new Color(10, 20, 30, 0);
        Assert.Empty(Frame());
        image.Color = new Color(10, 20, 30, 128);
        Assert.Equal(new Color(10, 20, 30, 128), Assert.Single(Frame()).Color); // no sprite: a plain quad
    }

    [Fact]
    public void WidgetsDrawOverTheWorldAndCanvasesBySortOrder()
    {
        var dialog = _ui.Image("Dialog", 0, 0, 100, 100);
        dialog.Color = Color.Red;
        var top = new SceneObject("Top", null, rectNode: true);
        top.AddComponent<Canvas>().SortOrder = 5;
        var topImage = new SceneObject("TopImage", top, rectNode: true).AddComponent<Image>();
        topImage.Color = Color.Blue;
        var later = new SceneObject("LaterCanvas", null, rectNode: true);
        later.AddComponent<Canvas>();
        var laterImage = new SceneObject("LaterImage", later, rectNode: true).AddComponent<Image>();
        laterImage.Color = Color.White;
        var behind = new SceneObject("Backdrop", later, rectNode: true).AddComponent<Image>();
        behind.DrawOrder = -5; // an order of its own is kept
        behind.Color = Color.Black;
        var sprite = new SceneObject("GameSprite").AddComponent<Rendering.WorldSprite>(); // a world object loaded last
        sprite.Sprite = _sprite;
        sprite.Color = Color.Green;

        // The order of creation differs from the expected result on purpose: the world sprite is
        // made last yet lies under the widgets with no order of their own, and the canvas with
        // sort order 5 comes out on top although another canvas is made after it.
        var colours = Frame().Select(d => d.Color).ToArray();
        Assert.Equal([Color.Black, Color.Green, Color.Red, Color.White, Color.Blue], colours);
        // Hit testing must agree with drawing: the image drawn last is the one found.
        Assert.Same(topImage, UiSystem.For(_ui.T.Engine).Raycast(Vector2.Zero));
    }

    [Fact]
    public void AMotionTrailMaterialDrawsFadingCopiesBehindThePicture()
    {
        var image = _ui.Image("Knife", 0, 0, 40, 20);
        image.Sprite = _sprite;
        image.Material = new Material(Shader.Find(Shader.MotionEffectName));
        Assert.Single(Frame()); // no motion yet

        // X and Y give the direction and W the distance, so the farthest copy lands at -1 * 16 =
        // -16.
        image.Material.SetVector(MotionTrail.MoveDirId, new Vector4(-1, 0, 0, 16));
        image.Material.SetFloat(MotionTrail.AlphaId, 1);
        image.Material.SetColor(MotionTrail.TintId, new Vector4(1, 0, 0, 1));
        var draws = Frame();
        Assert.Equal(MotionTrail.Copies + 1, draws.Count);
        Assert.Equal(new Vector2(0, 0), draws[^1].Position); // the picture itself last, on top
        Assert.Equal(new Vector2(-16, 0), draws[0].Position);
        // The tint is pure red, so green and blue must be zero in every copy; the picture itself
        // is left out of this check.
        Assert.All(draws.Take(MotionTrail.Copies), d => Assert.Equal((0, 0), (d.Color.G, d.Color.B)));
        // Copies are drawn from the farthest to the nearest, so the first must be fainter than the
        // last one before the picture.
        Assert.True(draws[0].Color.A < draws[MotionTrail.Copies - 1].Color.A, "copies fade away from the picture");
    }
}
