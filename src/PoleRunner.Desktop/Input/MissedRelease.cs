namespace PoleRunner.Desktop.Input;

/// <summary>
/// Notices a press whose release never reached the button events: the X server hands it to another client
/// while that client holds a grab (a window manager's move or menu). Once the window library has shown the
/// button up for <see cref="UpFrames"/> frames in a row with no event of ours, the press is let go, so that
/// a drag is never left on for good.
/// </summary>
internal sealed class MissedRelease
{
    /// <summary>
    /// Frames the button must show up with no event before the release is assumed missed. More than one: the
    /// window library reads its own events at a different moment of the frame and may lag ours by a frame.
    /// </summary>
    public const int UpFrames = 5;

    private bool _held;
    private int _upFrames;

    /// <summary>Takes a press or release from the button events.</summary>
    public void Saw(bool down)
    {
        _held = down;
        _upFrames = 0;
    }

    /// <summary>
    /// Called once a frame, after that frame's events; true, once, when the held press is to be let go now.
    /// </summary>
    /// <param name="sawEvents">Whether this frame brought any button event.</param>
    /// <param name="shownDown">Whether the window library shows the button down.</param>
    public bool LetGo(bool sawEvents, bool shownDown)
    {
        _upFrames = !sawEvents && _held && !shownDown ? _upFrames + 1 : 0;
        if (_upFrames < UpFrames)
        {
            return false;
        }

        _held = false;
        _upFrames = 0;
        return true;
    }
}
