namespace PoleRunner.Desktop.Input;

/// <summary>
/// Tells the frame in which the window went out of the player's hands: it had the focus and lost it, or was
/// minimized. A window that never had the focus (a display without a window manager) never goes away, and
/// for a short while after <see cref="Forget"/> (the window changing its own shape) a loss is not counted.
/// </summary>
internal sealed class WindowPresence
{
    /// <summary>About half a second of frames: window managers answer a change of shape within that.</summary>
    public const int QuietFrames = 30;

    private bool _wasPresent;
    private int _quiet;

    /// <summary>Takes this frame's window state; true when the window has just gone away.</summary>
    public bool Update(bool focused, bool minimized)
    {
        var present = focused && !minimized;
        var left = !present && _wasPresent && _quiet == 0;
        _wasPresent = present;
        if (_quiet > 0)
        {
            _quiet--;
        }

        return left;
    }

    /// <summary>Lets a focus change that the window causes itself (fullscreen and back) pass unnoticed.</summary>
    public void Forget() => _quiet = QuietFrames;
}
