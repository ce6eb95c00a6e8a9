namespace Quillbrook.App.Dev;

/// <summary>The window's system clipboard, for the error overlay's copy key.</summary>
public static class DevClipboard
{
    /// <summary>Puts text on the clipboard of the open window.</summary>
    public static void Set(string text) => Raylib_cs.Raylib.SetClipboardText(text);
}
