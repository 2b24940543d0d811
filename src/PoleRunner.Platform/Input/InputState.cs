using System.Numerics;

namespace PoleRunner.Platform.Input;

/// <summary>
/// This frame's input: the primary pointer (mouse button 0 or the first touch), keys that went down,
/// and typed text. A host feeds it before each frame, as a state (<see cref="SetPointer"/>) or as the
/// presses and releases that happened (<see cref="PressPointer"/>); tests inject it the same way.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _keysDown = [];
    private readonly HashSet<Key> _keysHeld = [];
    private readonly HashSet<Key> _nextKeysDown = [];
    private readonly HashSet<Key> _nextKeysHeld = [];
    private readonly List<Key> _laterKeyPresses = [];
    private readonly System.Text.StringBuilder _nextText = new();
    private readonly Queue<(Vector2 Position, bool Held)> _pointerEvents = new();
    private bool _nextPointerHeld;
    private bool _wasHeld;
    private bool _nextWindowLeft;
    private Vector2 _nextPointer;

    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerWentDown { get; private set; }

    /// <summary>The pointer is held this frame.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerWentUp { get; private set; }

    /// <summary>Text typed this frame.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>A UI widget took this frame's pointer press; the game should not treat it as a drag.</summary>
    public bool PointerOverUi { get; internal set; }

    /// <summary>
    /// A text field held the keyboard this frame: its keys are typing (a "c" in a mail address, a space), so key
    /// commands (screenshot, steering, Space or Enter on a button) leave them alone.
    /// </summary>
    public bool KeysTyping { get; internal set; }

    /// <summary>True when the key went down this frame.</summary>
    public bool KeyWentDown(Key key) => _keysDown.Contains(key);

    /// <summary>True while the key is held.</summary>
    public bool KeyHeld(Key key) => _keysHeld.Contains(key);

    /// <summary>Sets the pointer for the next frame (host or test).</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        _nextPointer = position;
        _nextPointerHeld = held;
    }

    /// <summary>Moves the pointer for the next frame, keeping its button state.</summary>
    public void MovePointer(Vector2 position) => _nextPointer = position;

    /// <summary>
    /// Reports a button press as it happened (host), however many come before the next frame. Each press
    /// and each release is shown to the game in a frame of its own, in order, so a press and release
    /// between two frames is still one press.
    /// </summary>
    public void PressPointer(Vector2 position) => _pointerEvents.Enqueue((position, true));

    /// <summary>Reports a button release as it happened (host); see <see cref="PressPointer"/>.</summary>
    public void ReleasePointer(Vector2 position) => _pointerEvents.Enqueue((position, false));

    /// <summary>Reports a key that went down before the next frame; a second press of it goes to the frame after.</summary>
    public void PressKey(Key key)
    {
        if (!_nextKeysDown.Add(key))
        {
            _laterKeyPresses.Add(key);
        }

        _nextKeysHeld.Add(key);
    }

    /// <summary>Reports a key that is released before the next frame.</summary>
    public void ReleaseKey(Key key) => _nextKeysHeld.Remove(key);

    /// <summary>Reports typed text before the next frame.</summary>
    public void Type(string text) => _nextText.Append(text);

    /// <summary>True in the frame after the window went out of the player's hands: it lost the focus or was minimized.</summary>
    public bool WindowLeft { get; private set; }

    /// <summary>Reports, before the next frame, that the window lost the focus or was minimized.</summary>
    public void LeaveWindow() => _nextWindowLeft = true;

    internal void BeginFrame()
    {
        // One change of the button a frame; an event that changes nothing (a second press while held) is passed over.
        while (_pointerEvents.TryDequeue(out var e))
        {
            _nextPointer = e.Position;
            if (e.Held != _wasHeld)
            {
                _nextPointerHeld = e.Held;
                break;
            }
        }

        PointerPosition = _nextPointer;
        PointerHeld = _nextPointerHeld;
        PointerWentDown = PointerHeld && !_wasHeld;
        PointerWentUp = !PointerHeld && _wasHeld;
        _wasHeld = PointerHeld;
        PointerOverUi = false;
        KeysTyping = false;
        _keysDown.Clear();
        _keysDown.UnionWith(_nextKeysDown);
        _nextKeysDown.Clear();
        for (var i = 0; i < _laterKeyPresses.Count; i++)
        {
            if (_nextKeysDown.Add(_laterKeyPresses[i]))
            {
                _laterKeyPresses.RemoveAt(i--);
            }
        }

        _keysHeld.Clear();
        _keysHeld.UnionWith(_nextKeysHeld);
        TypedText = _nextText.Length == 0 ? "" : _nextText.ToString();
        _nextText.Clear();
        WindowLeft = _nextWindowLeft;
        _nextWindowLeft = false;
    }

    internal void EndFrame()
    {
    }
}
