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
    private X11ButtonEvents? _buttons;
    private RenderTexture2D _canvas;
    private int _appliedFps = int.MinValue;
    private bool _disposed;

    private readonly RaylibOptions _options;
    private DisplayProbe.Connection? _probe;
    private bool _open;
    private bool _firstFrameShown;

    /// <summary>Opens the window; throws when no display can be opened.</summary>
    public RaylibBackend(RaylibOptions? options = null)
        : this(options, openNow: true)
    {
    }

    private RaylibBackend(RaylibOptions? options, bool openNow)
    {
        _options = options ?? new RaylibOptions();
        var why = DisplayProbe.WhyNot(out _probe);
        if (why != null)
        {
            throw new InvalidOperationException(why);
        }

        Logging.BootTrace.Mark("display probed");

        if (openNow)
        {
            Open();
        }
    }

    /// <summary>
    /// A backend whose display answered but whose window is not open yet: the engine can be made on it and a scene
    /// built (nothing before the first frame needs the window) while <see cref="Open"/> runs. The thread that calls
    /// <see cref="Open"/> owns the window and its drawing context from then on, and is the one that runs the frames.
    /// Throws when no display can be opened.
    /// </summary>
    public static RaylibBackend Unopened(RaylibOptions? options = null) => new(options, openNow: false);

    /// <summary>True once the window is open.</summary>
    public bool IsOpen => _open;

    /// <summary>Opens the window on the calling thread; a second call does nothing. Throws when it cannot be opened.</summary>
    public void Open()
    {
        if (_open)
        {
            return;
        }

        // The probe's connection is held until the window has its own, so the X server does not reset between them;
        // then the button reader takes it over.
        Logging.BootTrace.Mark("window opening");
        var o = _options;
        RaylibTrace.SetLevel(TraceLogLevel.Warning);
        var flags = (o.Resizable ? ConfigFlags.ResizableWindow : 0) | (o.VSync ? ConfigFlags.VSyncHint : 0);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is a display available? set DISPLAY or use --headless).");
        }

        _open = true;
        Logging.BootTrace.Mark("window open");

        // Escape is the back key, not "close the window".
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(90, 160);
        _canvas = LoadColourTarget(ReferenceCanvas.Width, ReferenceCanvas.Height);
        Raylib_cs.Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);
        Logging.BootTrace.Mark("canvas made");
    }

    // The button reader is opened once the first frame is shown: finding the window and subscribing to the input
    // extension are display round trips the first frame need not wait for, and nothing can be clicked before it.
    // Until then presses come from the library's frame state.
    private void OpenButtonReader()
    {
        var connection = _probe?.Take() ?? IntPtr.Zero;
        _probe = null;
        _buttons = X11ButtonEvents.TryOpen(connection);
    }

    /// <summary>
    /// A render target with a colour texture and no depth buffer: the canvas is drawn in painter's order with the
    /// depth test off, so the depth buffer the library's render texture carries (8 MiB at 1080×1920) would only be
    /// cleared every frame. Throws when the driver does not accept the target.
    /// </summary>
    private static unsafe RenderTexture2D LoadColourTarget(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            throw new InvalidOperationException("The graphics driver gave no framebuffer for the canvas.");
        }

        var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (colour != 0)
        {
            Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }

        if (colour == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            if (colour != 0)
            {
                Rlgl.UnloadTexture(colour);
            }

            Rlgl.UnloadFramebuffer(fbo);
            throw new InvalidOperationException($"The graphics driver does not draw into a {width}×{height} colour target.");
        }

        var texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return new RenderTexture2D { Id = fbo, Texture = texture };
    }

    /// <summary>True when the canvas's render target has a depth buffer (it is made without one).</summary>
    public bool CanvasHasDepthBuffer => _canvas.Depth.Id != 0;

    /// <summary>True when button presses come from the display's event stream (every one, in order), not the library's frame state.</summary>
    public bool ReadsButtonEvents => _buttons != null;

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
        var pointer = ToWorld(Raylib_cs.Raylib.GetMousePosition());
        input.QueuePointerMove(pointer);
        if (_buttons != null)
        {
            QueueButtonEvents(input);
        }
        else
        {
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
        }

        QueueKeys(input);

        for (var c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            foreach (var ch in char.ConvertFromUtf32(c))
            {
                input.QueueCharacter(ch);
            }
        }
    }

    // X numbers the buttons 1 left, 2 middle, 3 right.
    private static readonly PointerButton[] XButtons = [PointerButton.Left, PointerButton.Middle, PointerButton.Right];

    private InputState? _draining;
    private Vector2 _drainPointer;
    private bool _pressCounts;
    private Action<int, bool>? _onButton;

    private void QueueButtonEvents(InputState input)
    {
        // Asking the display where the pointer is costs a round trip: only when something happened.
        if (!_buttons!.HasPending)
        {
            return;
        }

        _draining = input;
        _pressCounts = _buttons.PointerOverWindow(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), out var x, out var y);
        _drainPointer = ToWorld(new Vector2(x, y));
        _buttons.Drain(_onButton ??= OnButton);
        _draining = null;
    }

    // A window pixel as a world point, through the letterboxed canvas.
    private Vector2 ToWorld(Vector2 windowPixel)
    {
        var v = Viewport;
        var canvas = new Vector2((windowPixel.X - v.X) * ReferenceCanvas.Width / v.Width, (windowPixel.Y - v.Y) * ReferenceCanvas.Height / v.Height);
        return ReferenceCanvas.CanvasToWorld(canvas, ReferenceCanvas.Width, ReferenceCanvas.Height);
    }

    // A press counts only over the window; a release always does (the input ignores one of a button not held),
    // so a press dragged out of the window still ends.
    private void OnButton(int xButton, bool pressed)
    {
        if (!pressed || _pressCounts)
        {
            _draining!.QueuePointerButton(XButtons[xButton - 1], pressed, _drainPointer);
        }
    }

    // Releases of keys held before come from the frame state; presses from the library's queue, which keeps every
    // press of the frame in order. A queued key that is up again was released within the frame, right after.
    private static void QueueKeys(InputState input)
    {
        foreach (var (key, code) in RaylibKeys.Map)
        {
            if (Raylib_cs.Raylib.IsKeyReleased(code))
            {
                input.QueueKey(key, false);
            }
        }

        for (var code = Raylib_cs.Raylib.GetKeyPressed(); code != 0; code = Raylib_cs.Raylib.GetKeyPressed())
        {
            var key = RaylibKeys.KeyOf((KeyboardKey)code);
            if (key == Key.None)
            {
                continue;
            }

            input.QueueKey(key, true);
            if (!Raylib_cs.Raylib.IsKeyDown((KeyboardKey)code))
            {
                input.QueueKey(key, false);
            }
        }
    }

    /// <inheritdoc />
    public void BeginDraw(Color clear)
    {
        // The first frame compiles a draw state for each new kind of draw: its full-screen backdrop is rasterised
        // meanwhile.
        _renderer.HandOverFirstLargeDraw = !_firstFrameShown;
        Raylib_cs.Raylib.BeginTextureMode(_canvas);
        Raylib_cs.Raylib.ClearBackground(RaylibRenderer.ToRl(clear with { A = 255 }));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <inheritdoc />
    public void EndDraw()
    {
        _renderer.HandOverFirstLargeDraw = false;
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
        if (!_firstFrameShown)
        {
            _firstFrameShown = true;
            OpenButtonReader();
        }
    }

    /// <summary>How many frames handed their first large draw to the rasteriser before the rest of their draws.</summary>
    public int EarlyHandOvers => _renderer.EarlyHandOvers;

    /// <summary>Textures the window holds a GPU copy of now.</summary>
    public int LiveTextures => _renderer.LiveTextures;

    /// <inheritdoc />
    public void PresentAgain(string? banner)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        var v = Viewport;
        var src = new Rectangle(0, 0, ReferenceCanvas.Width, -ReferenceCanvas.Height);
        Raylib_cs.Raylib.DrawTexturePro(_canvas.Texture, src, new Rectangle(v.X, v.Y, v.Width, v.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        if (banner is not null)
        {
            Raylib_cs.Raylib.DrawRectangle((int)v.X, (int)v.Y, (int)v.Width, 28, new Raylib_cs.Color(0, 0, 0, 200));
            Raylib_cs.Raylib.DrawText(banner, (int)v.X + 8, (int)v.Y + 6, 16, Raylib_cs.Color.Yellow);
        }

        Raylib_cs.Raylib.EndDrawing();
    }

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
        _probe?.Dispose();
        _probe = null;
        if (!_open)
        {
            return;
        }

        _buttons?.Dispose();
        _renderer.UnloadAll();
        Raylib_cs.Raylib.UnloadRenderTexture(_canvas);
        Raylib_cs.Raylib.CloseWindow();
    }
}
