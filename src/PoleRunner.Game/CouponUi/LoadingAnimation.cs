/*
 * Runs a coroutine, begun at each enabling with its count at zero, that rewrites the label.
 */
using System.Collections;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Ui;

namespace Zendry.UI;

/// <summary>Cycles "Loading", "Loading.", "Loading..", "Loading..." every 0.2 s of real time while shown.</summary>
public sealed class LoadingAnimation : Behaviour
{
    private static readonly string[] Texts = ["Loading", "Loading.", "Loading..", "Loading..."];

    public Label LoadingText = null!;

    protected override void OnEnable() => StartRoutine(Animate());

    private IEnumerator Animate()
    {
        var counter = 0;
        while (true)
        {
            yield return Wait.RealSeconds(0.2f);
            // The remainder wraps the count: 3 gives "Loading...", 4 gives "Loading" again. Until
            // the first wait ends, the label keeps its earlier text.
            LoadingText.Text = Texts[counter % 4];
            counter++;
        }
    }
}
