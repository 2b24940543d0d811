using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Ui;

/// <summary>Shows a feedback text drawn from its list each time it is enabled (never the last entry).</summary>
public sealed class RandomText : Behaviour
{
    public string[] fdbkTexts = [];

    protected override void OnEnable()
    {
        if (GetComponent<Label>() is { } label && fdbkTexts.Length > 0)
        {
            label.Text = fdbkTexts[Engine.GetService<GameRandom>().Range(0, fdbkTexts.Length - 1)];
        }
    }
}
