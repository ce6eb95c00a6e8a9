using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Input;
using Quillbrook.Engine.Rendering;

namespace Quillbrook.Engine.Loop;

/// <summary>What the frame loop needs from a platform: input, drawing, a clock and screenshots.</summary>
public interface IPlatformBackend : IDisposable
{
    /// <summary>A short name for logs ("headless", "raylib").</summary>
    string Name { get; }

    /// <summary>The renderer drawables draw with.</summary>
    IRenderer Renderer { get; }

    /// <summary>True once the user asked to close (the window's close button).</summary>
    bool CloseRequested { get; }

    /// <summary>Called once when an engine takes this backend.</summary>
    void Attach(GameEngine engine);

    /// <summary>Queues the platform's input events since the last call into the input state.</summary>
    void PollInput(InputState input);

    /// <summary>Starts drawing a frame on a cleared canvas.</summary>
    void BeginDraw(Color clear);

    /// <summary>Finishes drawing and shows the frame.</summary>
    void EndDraw();

    /// <summary>Waits for the next frame's slot of the target frame rate and returns the real seconds since the last frame.</summary>
    double WaitForNextFrame(int targetFrameRate);

    /// <summary>The last finished frame as pixels.</summary>
    Texture CaptureFrame();

    /// <summary>
    /// Shows the last finished frame again and answers the platform's window events, without running a frame
    /// (the scripts are stopped in a debugger); <paramref name="banner"/> is written over it. Headless: nothing.
    /// </summary>
    void PresentAgain(string? banner) { }
}
