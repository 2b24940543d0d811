using System.Text;
using PoleRunner.Platform.Input;
using Raylib_cs;

namespace PoleRunner.Desktop.Input;

/// <summary>
/// Feeds the window's input to the engine before each frame: the first touch or else the mouse as the
/// pointer, keys that went down or up (Backspace repeats while held, for text fields), typed characters.
/// </summary>
internal sealed class RaylibInput
{
    private readonly StringBuilder _typed = new();

    /// <summary>
    /// Whether the window's mouse or touch drives the pointer. Off while the bot plays: it writes the
    /// pointer itself after each frame and the real mouse would overwrite its presses.
    /// </summary>
    public bool PointerFromWindow { get; init; } = true;

    /// <summary>Reads this frame's input from Raylib into <paramref name="input"/>.</summary>
    public void Pump(InputState input)
    {
        if (PointerFromWindow)
        {
            PumpPointer(input);
        }

        foreach (var (raylibKey, key) in KeyMap.All)
        {
            if (Raylib.IsKeyPressed(raylibKey) || (key == Key.Backspace && Raylib.IsKeyPressedRepeat(raylibKey)))
            {
                input.PressKey(key);
            }
            else if (Raylib.IsKeyReleased(raylibKey))
            {
                input.ReleaseKey(key);
            }
        }

        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c))
            {
                _typed.Append(char.ConvertFromUtf32(c));
            }
        }

        if (_typed.Length > 0)
        {
            input.Type(_typed.ToString());
        }
    }

    private static void PumpPointer(InputState input)
    {
        if (Raylib.GetTouchPointCount() > 0)
        {
            input.SetPointer(Raylib.GetTouchPosition(0), held: true);
        }
        else
        {
            input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        }
    }
}
