/*
 * Draws one moving scene in two ways, through the engine's nodes and through direct Raylib calls,
 * so that their frame times can be compared. Each benchmark has its own setup, which opens the
 * window, uploads the sheet and then runs the benchmark method 120 times before measurement. Both
 * sides take sprite places, sheet cells, angles and texts from the same helpers, and `_frame`,
 * raised once per call, drives the motion and the choice of text. Label positions and sprite size
 * are written out on each side, so a change to one must be repeated in the other.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Quillbrook.Engine;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Backends.Raylib;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.Text;
using Quillbrook.Engine.UI;
using Raylib_cs;
using Color = Quillbrook.Engine.Color;
using Image = Quillbrook.Engine.UI.Image;
using Rl = Raylib_cs.Raylib;
using Texture = Quillbrook.Engine.Assets.Texture;

namespace Quillbrook.Bench;

/// <summary>
/// One windowed frame (run under Xvfb: DISPLAY must be set) of 200 rotating sprites from one sheet and 30 labels whose
/// texts change every frame, drawn by the engine, beside bare Raylib-cs calls drawing the same into the same 1080×1920
/// canvas shown letterboxed in a 540×960 window. Goal: the engine's frame rate at least 0.8 of the bare one.
/// Run: <c>Xvfb :77 &amp; DISPLAY=:77 LP_NUM_THREADS=2 dotnet run -c Release --project bench/Quillbrook.Bench --
/// --filter '*UiDrawBench*' --job medium --launchCount 2</c> (fewer rasteriser threads keep a busy machine's noise down).
/// </summary>
[MemoryDiagnoser]
public class UiDrawBench
{
    private const int Sprites = 200;
    private const int Labels = 30;
    private const float TextSize = 40;
    private static readonly string[] Texts = MakeTexts();

    private readonly Image[] _images = new Image[Sprites];
    private readonly Label[] _labels = new Label[Labels];
    private GameEngine? _engine;
    private int _frame;

    // The bare side's state.
    private RenderTexture2D _canvas;
    private Texture2D _sheet;
    private Font _font;
    /// <summary>
    /// The texts as UTF-8, each ending in a zero byte because the native text calls read up to it;
    /// encoded in setup so the measured frame does no conversion.
    /// </summary>
    private byte[][] _utf8 = [];

    [GlobalSetup(Target = nameof(Engine))]
    public void SetupEngine()
    {
        _engine = GameEngine.Create(new RaylibBackend());
        var sheet = MakeSheet();
        var canvas = new SceneObject("Canvas", null, rectNode: true);
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < Sprites; i++)
        {
            var (x, y) = SpritePlace(i);
            var o = new SceneObject($"S{i}", canvas, rectNode: true);
            // Anchors and pivot at 0.5 put the origin at the canvas centre with y pointing up, the
            // space `SpritePlace` returns.
            o.RectNode!.SetLayout(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(x, y), new(64, 64));
            _images[i] = o.AddComponent<Image>();
            _images[i].Sprite = new Sprite(sheet, SheetRect(i), new Vector2(0.5f, 0.5f));
        }

        for (var i = 0; i < Labels; i++)
        {
            var o = new SceneObject($"L{i}", canvas, rectNode: true);
            o.RectNode!.SetLayout(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 900 - (i * 60)), new(1000, 50));
            _labels[i] = o.AddComponent<Label>();
            _labels[i].FontSize = TextSize;
            _labels[i].HorizontalAlign = HorizontalAlign.Center;
            _labels[i].Wrap = false;
        }

        // A label steps through the 60 texts one per frame, so 120 frames take it round the whole
        // list twice.
        for (var i = 0; i < 120; i++)
        {
            Engine(); // every text seen once: glyphs rasterised, atlas uploaded
        }
    }

    [GlobalSetup(Target = nameof(BareRaylib))]
    public unsafe void SetupBare()
    {
        // The flags must be set before `InitWindow`, and the textures and font can load only after
        // it, since they need its graphics context.
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        Rl.InitWindow(540, 960, "bare");
        _canvas = Rl.LoadRenderTexture(1080, 1920);
        var sheet = MakeSheet();
        // Pins the managed pixels while the native call reads them; the pointer must not be used
        // after this block.
        fixed (byte* p = sheet.Pixels)
        {
            _sheet = Rl.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = sheet.Width, Height = sheet.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }

        Rl.SetTextureFilter(_sheet, TextureFilter.Bilinear);

        // The same font file, with just the characters of the texts (the native glyph lookup is a linear scan).
        var codepoints = string.Concat(Texts).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        _font = Rl.LoadFontEx(FontAsset.BuiltInPath, FontAsset.BaseSize, codepoints, codepoints.Length);
        Rl.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _utf8 = Texts.Select(t => Encoding.UTF8.GetBytes(t + "\0")).ToArray();
        for (var i = 0; i < 120; i++)
        {
            BareRaylib();
        }
    }

    [GlobalCleanup(Target = nameof(Engine))]
    public void CleanupEngine() => _engine?.Dispose();

    [GlobalCleanup(Target = nameof(BareRaylib))]
    public void CleanupBare()
    {
        // GPU resources go before `CloseWindow`, which ends the context they belong to.
        Rl.UnloadFont(_font);
        Rl.UnloadTexture(_sheet);
        Rl.UnloadRenderTexture(_canvas);
        Rl.CloseWindow();
    }

    [Benchmark(Baseline = true, Description = "bare Raylib-cs: 200 sprites + 30 texts")]
    public unsafe void BareRaylib()
    {
        _frame++;
        Rl.BeginTextureMode(_canvas);
        Rl.ClearBackground(Raylib_cs.Color.Black);
        for (var i = 0; i < Sprites; i++)
        {
            var (x, y) = SpritePlace(i);
            var r = SheetRect(i);
            // Turns centre-origin, y-up places into top-left, y-down pixels: sprite 0 at (-495,
            // -880) lands at (45, 1840). The origin (32, 32) makes that point the sprite's centre,
            // and the angle is negated because the y axis is flipped.
            Rl.DrawTexturePro(_sheet, new Rectangle(r.X, r.Y, r.Width, r.Height), new Rectangle(x + 540, 960 - y, 64, 64), new Vector2(32, 32), -Angle(i), Raylib_cs.Color.White);
        }

        for (var i = 0; i < Labels; i++)
        {
            fixed (byte* text = _utf8[(_frame + i) % _utf8.Length])
            {
                var size = Rl.MeasureTextEx(_font, (sbyte*)text, TextSize, 0);
                // Centres the text by its measured width; the top edge works out at 40 + 60i, so
                // 40 for the first label and 1780 for the last.
                var pos = new Vector2(540 - (size.X / 2), 960 - (900 - (i * 60)) - (TextSize / 2));
                Rl.DrawTextEx(_font, (sbyte*)text, pos, TextSize, 0, Raylib_cs.Color.White);
            }
        }

        Rl.EndTextureMode();
        Rl.BeginDrawing();
        Rl.ClearBackground(Raylib_cs.Color.Black);
        // The negative source height flips the canvas, as render textures are stored bottom row
        // first.
        Rl.DrawTexturePro(_canvas.Texture, new Rectangle(0, 0, 1080, -1920), new Rectangle(0, 0, 540, 960), Vector2.Zero, 0, Raylib_cs.Color.White);
        Rl.EndDrawing();
    }

    [Benchmark(Description = "engine: 200 images + 30 labels")]
    public void Engine()
    {
        _frame++;
        for (var i = 0; i < Sprites; i++)
        {
            _images[i].Node.LocalEulerAngles = new Vector3(0, 0, Angle(i));
        }

        for (var i = 0; i < Labels; i++)
        {
            // Label i shows what label i + 1 showed a frame earlier, so every label's text changes
            // each frame.
            _labels[i].Text = Texts[(_frame + i) % Texts.Length];
        }

        _engine!.Step(1.0 / 60);
    }

    /// <summary>
    /// Two degrees a frame, with neighbours 7 degrees apart: frame 120, sprite 20 gives 380 % 360 =
    /// 20.
    /// </summary>
    private float Angle(int i) => ((_frame * 2) + (i * 7)) % 360;

    /// <summary>
    /// Sixteen columns 66 apart, rows 140 apart; the integer division picks the row, so sprite 17
    /// sits at (-429, -740).
    /// </summary>
    private static (float X, float Y) SpritePlace(int i) => (((i % 16) * 66) - 495, ((i / 16) * 140) - 880);

    /// <summary>
    /// Walks the 4×4 cells row by row and repeats after 16: sprite 6 takes the cell at (128, 64).
    /// </summary>
    private static Rect SheetRect(int i) => new((i % 4) * 64, (i / 4 % 4) * 64, 64, 64);

    private static Texture MakeSheet()
    {
        var t = new Texture(256, 256, new byte[256 * 256 * 4], "sheet");
        for (var y = 0; y < 256; y++)
        {
            for (var x = 0; x < 256; x++)
            {
                // The byte casts wrap, so red and green ramps restart in each 64-pixel cell.
                t.SetPixel(x, y, new Color((byte)(x * 4), (byte)(y * 4), (byte)((x + y) * 2), 255));
            }
        }

        return t;
    }

    private static string[] MakeTexts()
    {
        string[] names = ["玩家小明", "对手", "Match Success", "匹配成功", "Player Two", "胜利", "平局", "失败"];
        // The multiplied number keeps all 60 texts distinct although the names repeat after eight.
        return Enumerable.Range(0, 60).Select(i => $"{names[i % names.Length]} {i * 37} 分").ToArray();
    }
}
