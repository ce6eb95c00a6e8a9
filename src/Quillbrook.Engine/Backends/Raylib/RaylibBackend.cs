using System.Numerics;
using System.Runtime.InteropServices;
using Quillbrook.Engine.Input;
using Quillbrook.Engine.Loop;
using Quillbrook.Engine.Rendering;
using Raylib_cs;
using Color = Quillbrook.Engine.Color;
using Texture = Quillbrook.Engine.Assets.Texture;

namespace Quillbrook.Engine.Backends.Raylib;

/// <summary>
/// A real window. Each frame draws the 1080×1920 canvas into a render target, then shows it letterboxed (9:16, black
/// bars) in the window at whatever size the user gives it. Screenshots read the canvas, so they do not depend on the
/// window size.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend
{
    // Blend factors for the canvas: colour blends by source alpha, alpha accumulates so the canvas stays opaque.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly RaylibRenderer _renderer = new();
    private RenderTexture2D _canvas;
    private int _appliedFps = int.MinValue;
    private bool _disposed;

    /// <summary>Opens the window; throws when no display can be opened.</summary>
    public RaylibBackend(RaylibOptions? options = null)
    {
        var o = options ?? new RaylibOptions();

        var why = DisplayProbe.WhyNot();
        if (why != null)
        {
            throw new InvalidOperationException(why);
        }

        // Pictures decoded from now on keep their pixels until their first upload.
        Texture.KeepDecodedPixels = true;

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (o.Resizable ? ConfigFlags.ResizableWindow : 0) | (o.VSync ? ConfigFlags.VSyncHint : 0);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is a display available? set DISPLAY or use --headless).");
        }

        // Escape is the back key, not "close the window".
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(90, 160);
        _canvas = Raylib_cs.Raylib.LoadRenderTexture(ReferenceCanvas.Width, ReferenceCanvas.Height);
        Raylib_cs.Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);
    }

    /// <inheritdoc />
    public string Name => "raylib";

    /// <inheritdoc />
    public IRenderer Renderer => _renderer;

    /// <inheritdoc />
    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>The part of the window the canvas fills (screen pixels), bars excluded.</summary>
    public Engine.Rect Viewport
    {
        get
        {
            float w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
            var scale = MathF.Min(w / ReferenceCanvas.Width, h / ReferenceCanvas.Height);
            float vw = ReferenceCanvas.Width * scale, vh = ReferenceCanvas.Height * scale;
            return new Engine.Rect((w - vw) / 2, (h - vh) / 2, vw, vh);
        }
    }

    /// <inheritdoc />
    public void Attach(GameEngine engine)
    {
    }

    /// <inheritdoc />
    public void PollInput(InputState input)
    {
        // The library polls its events when a frame is shown; here we turn them into our queued presses.
        Device.DeviceInfo.ReportScreen(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        var v = Viewport;
        var m = Raylib_cs.Raylib.GetMousePosition();
        var canvas = new Vector2((m.X - v.X) * ReferenceCanvas.Width / v.Width, (m.Y - v.Y) * ReferenceCanvas.Height / v.Height);
        input.QueuePointerMove(ReferenceCanvas.CanvasToWorld(canvas, ReferenceCanvas.Width, ReferenceCanvas.Height));
        for (var b = 0; b < 3; b++)
        {
            var rb = (MouseButton)b;
            if (Raylib_cs.Raylib.IsMouseButtonPressed(rb))
            {
                input.QueuePointerButton((PointerButton)b, true);
            }

            if (Raylib_cs.Raylib.IsMouseButtonReleased(rb))
            {
                input.QueuePointerButton((PointerButton)b, false);
            }
        }

        foreach (var (key, code) in RaylibKeys.Map)
        {
            if (Raylib_cs.Raylib.IsKeyPressed(code))
            {
                input.QueueKey(key, true);
            }

            if (Raylib_cs.Raylib.IsKeyReleased(code))
            {
                input.QueueKey(key, false);
            }
        }

        for (var c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            foreach (var ch in char.ConvertFromUtf32(c))
            {
                input.QueueCharacter(ch);
            }
        }
    }

    /// <inheritdoc />
    public void BeginDraw(Color clear)
    {
        Raylib_cs.Raylib.BeginTextureMode(_canvas);
        Raylib_cs.Raylib.ClearBackground(RaylibRenderer.ToRl(clear with { A = 255 }));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <inheritdoc />
    public void EndDraw()
    {
        Raylib_cs.Raylib.EndBlendMode();
        Raylib_cs.Raylib.EndTextureMode();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        var v = Viewport;

        // Render targets are stored bottom-up: a negative source height shows them upright.
        var src = new Rectangle(0, 0, ReferenceCanvas.Width, -ReferenceCanvas.Height);
        Raylib_cs.Raylib.DrawTexturePro(_canvas.Texture, src, new Rectangle(v.X, v.Y, v.Width, v.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndDrawing();
        _renderer.ReleaseUnused();
    }

    /// <summary>Textures the window holds a GPU copy of now.</summary>
    public int LiveTextures => _renderer.LiveTextures;

    /// <inheritdoc />
    public double WaitForNextFrame(int targetFrameRate)
    {
        // The library waits for the frame slot inside EndDrawing; this reports how long the last frame took.
        var fps = Math.Max(0, targetFrameRate);
        if (fps != _appliedFps)
        {
            Raylib_cs.Raylib.SetTargetFPS(fps);
            _appliedFps = fps;
        }

        return Raylib_cs.Raylib.GetFrameTime();
    }

    /// <inheritdoc />
    public unsafe Texture CaptureFrame()
    {
        var image = Raylib_cs.Raylib.LoadImageFromTexture(_canvas.Texture);
        try
        {
            Raylib_cs.Raylib.ImageFlipVertical(ref image);
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var px = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, px, 0, px.Length);
            return new Texture(image.Width, image.Height, px, "screenshot");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _renderer.UnloadAll();
        Raylib_cs.Raylib.UnloadRenderTexture(_canvas);
        Raylib_cs.Raylib.CloseWindow();
    }
}
