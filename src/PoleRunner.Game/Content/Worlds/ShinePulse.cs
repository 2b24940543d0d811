using PoleRunner.Platform.Core;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content.Worlds;

/// <summary>The unlock shine: pops in when shown, then breathes; it also gives the icon a punch.</summary>
public sealed class ShinePulse : Behaviour
{
    private float _time;

    /// <summary>The rays image.</summary>
    public Image Rays { get; set; } = null!;

    /// <summary>The icon punched when the shine appears, or null.</summary>
    public Image? Icon { get; set; }

    /// <summary>The card's title, which announces the unlock while the shine shows, or null.</summary>
    public Label? Title { get; set; }

    /// <summary>Confetti shown with the shine, or null.</summary>
    public SceneObject? Confetti { get; set; }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _time = 0;
        if (Title is not null)
        {
            Title.Text = WorldProgressView.UnlockedCaption;
        }

        Confetti?.SetActive(false);
        Confetti?.SetActive(true);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        _time += Engine.Time.DeltaTime;
        var pop = _time < 0.35f ? EaseOutBack(_time / 0.35f) : 1f;
        Rays.Scale = pop * (1f + (0.07f * MathF.Sin(_time * 4f)));
        Rays.Color = Rays.Color.WithAlpha(0.75f + (0.25f * MathF.Sin(_time * 6f)));
        if (Icon is not null)
        {
            Icon.Scale = _time < 0.5f ? 1f + (0.35f * MathF.Sin(_time / 0.5f * MathF.PI)) : 1f;
        }
    }

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1;
        var u = t - 1;
        return 1 + (c3 * u * u * u) + (c1 * u * u);
    }
}
