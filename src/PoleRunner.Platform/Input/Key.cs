/*
 * Names the keys that are reported to InputState and looked up there in its sets of pressed and
 * held keys.
 */
namespace PoleRunner.Platform.Input;

/// <summary>Keys the game reads.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None,
#pragma warning disable CS1591 // the key names say what they are
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    /// <summary>
    /// Values count up from None = 0, so Digit0 is 27; inserting a name earlier renumbers all after
    /// it.
    /// </summary>
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Escape, Enter, Backspace, Tab, Space, Delete, Left, Right, Up, Down, Home, End,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
#pragma warning restore CS1591
}
