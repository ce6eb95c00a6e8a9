using System.Numerics;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Input;
using Quillbrook.Engine.Loop;
using Quillbrook.Engine.Rendering;

namespace Quillbrook.Engine.Backends.Headless;

/// <summary>
/// No window: the clock is manual (<see cref="GameEngine.Step"/>) and draw calls are recorded. With
/// <c>paintPixels</c>, <see cref="CaptureFrame"/> paints the last frame's calls on the CPU (only when asked, so frames
/// cost nothing extra). Tests drive input through the methods here.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly bool _paintPixels;
    private readonly int _canvasWidth;
    private readonly int _canvasHeight;
    private InputState? _input;

    /// <summary>Creates the backend; with <paramref name="paintPixels"/> screenshots paint a canvas of the given size.</summary>
    public HeadlessBackend(bool paintPixels = false, int canvasWidth = ReferenceCanvas.Width, int canvasHeight = ReferenceCanvas.Height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(canvasWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(canvasHeight);
        _paintPixels = paintPixels;
        _canvasWidth = canvasWidth;
        _canvasHeight = canvasHeight;
        HeadlessRenderer = new HeadlessRenderer();
    }

    /// <inheritdoc />
    public string Name => "headless";

    /// <summary>The recording renderer.</summary>
    public HeadlessRenderer HeadlessRenderer { get; }

    /// <inheritdoc />
    public IRenderer Renderer => HeadlessRenderer;

    /// <inheritdoc />
    public bool CloseRequested { get; private set; }

    /// <summary>Moves the pointer to a world point (reference pixels, centre origin, y up).</summary>
    public void MovePointer(Vector2 world) => Input.QueuePointerMove(world);

    /// <summary>Presses a pointer button where the pointer is.</summary>
    public void PressPointer(PointerButton button = PointerButton.Left) => Input.QueuePointerButton(button, true);

    /// <summary>Releases a pointer button.</summary>
    public void ReleasePointer(PointerButton button = PointerButton.Left) => Input.QueuePointerButton(button, false);

    /// <summary>Moves the pointer, then presses and releases the left button (all seen by the next frame).</summary>
    public void Click(Vector2 world)
    {
        MovePointer(world);
        PressPointer();
        ReleasePointer();
    }

    /// <summary>Presses a key.</summary>
    public void PressKey(Key key) => Input.QueueKey(key, true);

    /// <summary>Releases a key.</summary>
    public void ReleaseKey(Key key) => Input.QueueKey(key, false);

    /// <summary>Presses and releases a key.</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    /// <summary>Types text, one character at a time.</summary>
    public void Type(string text)
    {
        foreach (var c in text)
        {
            Input.QueueCharacter(c);
        }
    }

    /// <summary>Acts as if the user closed the window.</summary>
    public void RequestClose() => CloseRequested = true;

    /// <inheritdoc />
    public void Attach(GameEngine engine) => _input = engine.Input;

    /// <inheritdoc />
    public void PollInput(InputState input)
    {
    }

    /// <inheritdoc />
    public void BeginDraw(Color clear) => HeadlessRenderer.Begin(clear);

    /// <inheritdoc />
    public void EndDraw()
    {
    }

    /// <inheritdoc />
    public double WaitForNextFrame(int targetFrameRate) => 1.0 / (targetFrameRate > 0 ? targetFrameRate : 60);

    /// <inheritdoc />
    public Texture CaptureFrame() => _paintPixels
        ? SoftwareCanvas.Paint(_canvasWidth, _canvasHeight, HeadlessRenderer.ClearColor, HeadlessRenderer.Commands)
        : throw new InvalidOperationException("This headless engine does not paint pixels; create the backend with paintPixels: true.");

    /// <inheritdoc />
    public void Dispose()
    {
    }

    private InputState Input => _input ?? throw new InvalidOperationException("The headless backend is not attached to an engine yet.");
}
