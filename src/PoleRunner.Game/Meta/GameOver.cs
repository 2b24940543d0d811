using PoleRunner.Platform.Core;
using PoleRunner.Platform.Ui;

/// <summary>A ring that fills in about 3.33 s after it is shown.</summary>
public sealed class GameOver : Behaviour
{
    private const float FillRate = 0.3f;

    public Image progresImage = null!;
    public float progress;

    protected override void OnEnable() => progress = 0;

    protected override void OnUpdate()
    {
        if (progress < 1)
        {
            progress += FillRate * Time.DeltaTime;
        }

        progresImage.FillAmount = progress;
    }
}
