using PoleRunner.Platform.Core;
using PoleRunner.Platform.Input;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content.Screens;

/// <summary>Opens and closes the settings screen, its wipe confirmation and its debug inputs.</summary>
public sealed class SettingsScreen : Behaviour
{
    /// <summary>Height of the card without the debug inputs.</summary>
    public const float CollapsedHeight = 736;

    /// <summary>Height of the card with the debug inputs.</summary>
    public const float ExpandedHeight = 870;

    /// <summary>The settings screen's root (its own canvas).</summary>
    public SceneObject Panel { get; set; } = null!;

    /// <summary>The "wipe all data?" dialog.</summary>
    public SceneObject Confirm { get; set; } = null!;

    /// <summary>The debug inputs, shown while the debug switch is on.</summary>
    public SceneObject DebugGroup { get; set; } = null!;

    /// <summary>The card, which grows to hold the debug inputs.</summary>
    public Image Card { get; set; } = null!;

    /// <summary>The debug switch's image.</summary>
    public Image DebugSwitch { get; set; } = null!;

    /// <summary>True while the screen is open.</summary>
    public bool IsOpen => Panel.ActiveSelf;

    /// <summary>Opens the screen.</summary>
    public void Open()
    {
        if (IsOpen)
        {
            return;
        }

        Panel.SetActive(true);
        Confirm.SetActive(false);
        AudioManager.Instance.PlayWinOpen();
    }

    /// <summary>Closes the screen.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        Panel.SetActive(false);
        AudioManager.Instance.PlayWinClose();
    }

    /// <summary>Asks before wiping the saved data.</summary>
    public void AskWipe()
    {
        Confirm.SetActive(true);
        AudioManager.Instance.PlayWinOpen();
    }

    /// <summary>Keeps the data.</summary>
    public void CancelWipe()
    {
        Confirm.SetActive(false);
        AudioManager.Instance.PlayWinClose();
    }

    /// <summary>Wipes every saved value and reloads the level.</summary>
    public void ConfirmWipe() => UIManager.Instance.ClearData();

    /// <summary>Shows or hides the debug inputs.</summary>
    public void ToggleDebug()
    {
        DebugGroup.SetActive(!DebugGroup.ActiveSelf);
        DebugSwitch.Sprite = DebugGroup.ActiveSelf ? SettingsIcons.On : SettingsIcons.Off;
        Card.Size = Card.Size with { Y = DebugGroup.ActiveSelf ? ExpandedHeight : CollapsedHeight };
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!IsOpen || !Engine.Input.KeyWentDown(Key.Escape))
        {
            return;
        }

        if (Confirm.ActiveSelf)
        {
            CancelWipe();
        }
        else
        {
            Close();
        }
    }
}
