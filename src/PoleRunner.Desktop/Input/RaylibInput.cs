using System.Text;
using PoleRunner.Platform.Input;
using Raylib_cs;

namespace PoleRunner.Desktop.Input;

/// <summary>
/// Feeds the window's input to the engine before each frame: the mouse (or the first touch) as the
/// pointer, keys that went down or up (Backspace repeats while held, for text fields), typed characters.
/// Presses are taken as events wherever they are kept (the key queue, <see cref="X11PointerButtons"/>),
/// so a press and release between two frames still count once; elsewhere the state is read once a frame.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private readonly StringBuilder _typed = new();
    private readonly List<KeyboardKey> _pressed = [];
    private readonly HashSet<Key> _down = [];
    private readonly MissedRelease _missedRelease = new();
    private readonly WindowPresence _presence = new();
    private X11PointerButtons? _buttons;

    /// <summary>
    /// Whether the window's mouse or touch drives the pointer. Off while the bot plays: it writes the
    /// pointer itself after each frame and the real mouse would overwrite its presses.
    /// </summary>
    public bool PointerFromWindow { get; init; } = true;

    /// <summary>Starts reading button presses as events; call once the window is open.</summary>
    public void Open()
    {
        if (PointerFromWindow)
        {
            _buttons = X11PointerButtons.TryOpen();
        }
    }

    /// <summary>True when the Raylib key went down since the last frame (however briefly).</summary>
    public bool WentDown(KeyboardKey key) => _pressed.Contains(key);

    /// <summary>Reads this frame's input from Raylib into <paramref name="input"/>.</summary>
    public void Pump(InputState input)
    {
        if (PointerFromWindow)
        {
            PumpPointer(input);

            // The bot plays on when its window is left; a player's run waits.
            if (_presence.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()))
            {
                input.LeaveWindow();
            }
        }

        PumpKeys(input);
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

    /// <summary>Call when the game changes the window's shape itself (fullscreen and back).</summary>
    public void WindowReshaped() => _presence.Forget();

    /// <inheritdoc />
    public void Dispose() => _buttons?.Dispose();

    private void PumpKeys(InputState input)
    {
        // The key queue keeps every press, even one already released again.
        _pressed.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            _pressed.Add((KeyboardKey)key);
        }

        _down.Clear();
        foreach (var (raylibKey, key) in KeyMap.All)
        {
            if (Raylib.IsKeyDown(raylibKey))
            {
                _down.Add(key);
            }

            // Each press once, two quick ones in two frames.
            foreach (var pressed in _pressed)
            {
                if (pressed == raylibKey)
                {
                    input.PressKey(key);
                }
            }

            if (key == Key.Backspace && Raylib.IsKeyPressedRepeat(raylibKey))
            {
                input.PressKey(key);
            }
        }

        // Up only when none of its keys is down (Enter has two).
        foreach (var (raylibKey, key) in KeyMap.All)
        {
            if (!_down.Contains(key) && (_pressed.Contains(raylibKey) || Raylib.IsKeyReleased(raylibKey)))
            {
                input.ReleaseKey(key);
            }
        }
    }

    private void PumpPointer(InputState input)
    {
        if (_buttons is not null)
        {
            // While the button is held the window library's pointer stands still (see X11PointerButtons).
            var position = Raylib.GetMousePosition();
            var shownDown = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (_buttons.TryQuery(out var queried, out var queriedDown))
            {
                position = queried;
                shownDown = queriedDown;
            }

            input.MovePointer(position);
            var events = 0;
            _buttons.Drain((at, down) =>
            {
                events++;
                _missedRelease.Saw(down);
                if (down)
                {
                    input.PressPointer(at);
                }
                else
                {
                    input.ReleasePointer(at);
                }
            });

            if (_missedRelease.LetGo(events > 0, shownDown))
            {
                input.ReleasePointer(position);
            }
        }
        else if (Raylib.GetTouchPointCount() > 0)
        {
            input.SetPointer(Raylib.GetTouchPosition(0), held: true);
        }
        else
        {
            input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        }
    }
}
