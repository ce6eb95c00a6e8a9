namespace Quillbrook.Engine.Backends.Raylib;

/// <summary>How the window opens.</summary>
public sealed record RaylibOptions
{
    /// <summary>Window width in screen pixels.</summary>
    public int Width { get; init; } = 540;

    /// <summary>Window height in screen pixels.</summary>
    public int Height { get; init; } = 960;

    /// <summary>The window title.</summary>
    public string Title { get; init; } = "Quillbrook";

    /// <summary>Lets the user resize the window (the canvas stays 9:16, letterboxed).</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Waits for the display's vertical sync instead of (or as well as) the target frame rate.</summary>
    public bool VSync { get; init; }
}
