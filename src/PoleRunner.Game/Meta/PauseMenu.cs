using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Input;

/// <summary>
/// Esc (or the HUD's pause button) freezes a running level: game time stops and the runner stops
/// steering until the overlay's resume. A window that loses the focus or is minimized pauses the level
/// too, so a player who turns to another window finds the run waiting. Only a running level can be paused.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>The overlay shown while paused.</summary>
    public SceneObject Overlay { get; set; } = null!;

    /// <summary>True while the level is paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Pauses a running level; does nothing otherwise. True when it paused.</summary>
    public bool Pause()
    {
        if (IsPaused || !GameManager.Instance.isPlaying)
        {
            return false;
        }

        IsPaused = true;
        Engine.Time.TimeScale = 0f;

        // The runner steers straight from the pointer, not by time: lowering the play flag keeps it still.
        GameManager.Instance.isPlaying = false;
        Overlay.SetActive(true);
        AudioManager.Instance.PlayWinOpen();
        return true;
    }

    /// <summary>Goes on with the paused level.</summary>
    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        Engine.Time.TimeScale = 1f;
        GameManager.Instance.isPlaying = true;
        Overlay.SetActive(false);
        AudioManager.Instance.PlayWinClose();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (Engine.Input.WindowLeft)
        {
            if (Pause())
            {
                Log.Line("The window lost the focus: the level is paused");
            }

            return;
        }

        if (!Engine.Input.KeyWentDown(Key.Escape))
        {
            return;
        }

        if (IsPaused)
        {
            Resume();
        }
        else
        {
            Pause();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // A scene load from the pause screen (restart, wipe) must not leave the next level frozen.
        if (IsPaused)
        {
            Engine.Time.TimeScale = 1f;
        }
    }
}
