/*
 * Builds one table of key pairs and derives from it a dictionary for turning raylib keys into the
 * engine's. Code needing the other direction can walk Pairs, where an engine key may have several
 * raylib keys.
 */
using Raylib_cs;

namespace Battlegrid.Engine.Raylib;

/// <summary>The game's keys and raylib's, both ways.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay above FromRaylib: static fields are initialised in the order written, and the
    /// dictionary is built from this list.
    /// </summary>
    public static readonly IReadOnlyList<(Key Key, KeyboardKey Raylib)> Pairs = Build();

    /// <summary>
    /// ToDictionary throws on a repeated key, so a raylib key may appear in just one pair.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> FromRaylib = Pairs.ToDictionary(p => p.Raylib, p => p.Key);

    /// <summary>
    /// Keys without a pair come back as Key.None.
    /// </summary>
    public static Key ToKey(KeyboardKey key) => FromRaylib.GetValueOrDefault(key, Key.None);

    private static List<(Key, KeyboardKey)> Build()
    {
        var pairs = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++)
        {
            // Counting up relies on both enums numbering their letters consecutively; the digits
            // and function keys below do the same, so Digit0 + 3 pairs with Zero + 3.
            pairs.Add((Key.A + i, KeyboardKey.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            pairs.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }
        for (int i = 0; i < 12; i++)
        {
            pairs.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }
        // Enter is listed twice, for the main and keypad keys, so both arrive as Key.Enter.
        pairs.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Enter, KeyboardKey.KpEnter),
        });
        return pairs;
    }
}
