/*
 * Pairs engine keys with library codes in one table and derives the reverse lookup from it. The
 * backend walks the table to queue releases and uses the lookup to translate presses, so a key
 * left out of the table is ignored both ways.
 */
using Quillbrook.Engine.Input;
using Raylib_cs;

namespace Quillbrook.Engine.Backends.Raylib;

/// <summary>Our keys and the window library's key codes.</summary>
internal static class RaylibKeys
{
    public static readonly (Key Key, KeyboardKey Code)[] Map = Build();

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below Map. A code listed twice
    /// would make ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ByCode = Map.ToDictionary(m => m.Code, m => m.Key);

    /// <summary>Our key for a library key code; <see cref="Key.None"/> for keys we do not read.</summary>
    public static Key KeyOf(KeyboardKey code) => ByCode.GetValueOrDefault(code, Key.None);

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        };
        // The offsets pair correctly only while both enums number their letters consecutively: i =
        // 25 reaches KeyboardKey.Z.
        for (var i = 0; i < 26; i++)
        {
            list.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        // The last pass, i = 11, reaches KeyboardKey.F12.
        for (var i = 0; i < 12; i++)
        {
            list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        return [.. list];
    }
}
