using System.Collections;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Ui;

namespace Zendry.UI;

/// <summary>A short message that fades out; one lives across scene loads and serves every scene.</summary>
public sealed class Toast : Behaviour
{
    /// <summary>The single live toast.</summary>
    public static Toast? Instance;

    public Label ToastText = null!;
    public UiGroup Group = null!;
    public float ToastTime;

    /// <summary>Shows a message, cutting off the one showing.</summary>
    public static void Show(string text)
    {
        if (Instance is not { IsAlive: true } toast)
        {
            Log.Line("Toast not shown (no toast in the scene): " + text);
            return;
        }

        toast.StopAllRoutines();
        toast.StartRoutine(toast.ShowToast(text));
    }

    protected override void OnCreate()
    {
        if (Instance is { IsAlive: true } other && other != this)
        {
            // A reloaded scene's duplicate steps aside; the one that came first keeps serving.
            Enabled = false;
            return;
        }

        Instance = this;
        Engine.KeepAcrossLoads(Owner);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private IEnumerator ShowToast(string text)
    {
        ToastText.Text = text;
        Group.Alpha = 1;
        var remaining = ToastTime;
        while (remaining > 0)
        {
            var step = Time.DeltaTime;
            remaining -= step;
            Group.Alpha = remaining / ToastTime;
            yield return Wait.RealSeconds(step);
        }

        Group.Alpha = 0;
    }
}
