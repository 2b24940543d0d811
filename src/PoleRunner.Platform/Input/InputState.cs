using System.Numerics;

namespace PoleRunner.Platform.Input;

/// <summary>
/// This frame's input: the primary pointer (mouse button 0 or the first touch), keys that went down,
/// and typed text. A host feeds it before each frame; tests inject it the same way.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _keysDown = [];
    private readonly HashSet<Key> _keysHeld = [];
    private readonly HashSet<Key> _nextKeysDown = [];
    private readonly HashSet<Key> _nextKeysHeld = [];
    private readonly System.Text.StringBuilder _nextText = new();
    private bool _nextPointerHeld;
    private bool _wasHeld;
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

    /// <summary>Reports a key that went down before the next frame.</summary>
    public void PressKey(Key key)
    {
        _nextKeysDown.Add(key);
        _nextKeysHeld.Add(key);
    }

    /// <summary>Reports a key that is released before the next frame.</summary>
    public void ReleaseKey(Key key) => _nextKeysHeld.Remove(key);

    /// <summary>Reports typed text before the next frame.</summary>
    public void Type(string text) => _nextText.Append(text);

    internal void BeginFrame()
    {
        PointerPosition = _nextPointer;
        PointerHeld = _nextPointerHeld;
        PointerWentDown = PointerHeld && !_wasHeld;
        PointerWentUp = !PointerHeld && _wasHeld;
        _wasHeld = PointerHeld;
        PointerOverUi = false;
        _keysDown.Clear();
        _keysDown.UnionWith(_nextKeysDown);
        _nextKeysDown.Clear();
        _keysHeld.Clear();
        _keysHeld.UnionWith(_nextKeysHeld);
        TypedText = _nextText.Length == 0 ? "" : _nextText.ToString();
        _nextText.Clear();
    }

    internal void EndFrame()
    {
    }
}
