using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.Run;

/// <summary>Once the stack passes the end line: the crowd cheers and the multiplier badge comes up.</summary>
public sealed class FinishSequence : Behaviour
{
    public bool started;

    protected override void OnUpdate()
    {
        if (started || PoleStack.Instance is not { atEnd: true })
        {
            return;
        }

        started = true;
        CrowdManager.Instance?.PlayCheer();
        if (UIManager.Instance is { } ui)
        {
            ui.multiText.Text = "1X";
            ui.multiplierUI.SetActive(true);
        }
    }
}
