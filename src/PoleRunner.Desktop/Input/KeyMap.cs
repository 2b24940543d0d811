/*
 * Builds one table, once, pairing Raylib keys with game keys; RaylibInput walks it twice a frame,
 * first for held keys and presses, then for releases.
 */
using PoleRunner.Platform.Input;
using Raylib_cs;

namespace PoleRunner.Desktop.Input;

/// <summary>Raylib's keys for the keys the game reads.</summary>
internal static class KeyMap
{
    /// <summary>Every game key with its Raylib key (keypad Enter also counts as Enter).</summary>
    public static IReadOnlyList<(KeyboardKey Raylib, Key Game)> All { get; } = Build();

    private static (KeyboardKey, Key)[] Build()
    {
        var map = new List<(KeyboardKey, Key)>();
        // Adding i to the first member works only while both enums list A to Z in order without
        // gaps; i = 25 must land on Z in both.
        for (var i = 0; i < 26; i++)
        {
            map.Add((KeyboardKey.A + i, Key.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            // Two rows share each digit: with i = 3, Digit3 is released only once neither Three
            // nor Kp3 is down.
            map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
            map.Add((KeyboardKey.Kp0 + i, Key.Digit0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }

        // These keys are paired by name, so enum order doesn't matter; a key missing from the
        // table is never pressed in the engine.
        map.AddRange(
        [
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End),
        ]);
        return [.. map];
    }
}
