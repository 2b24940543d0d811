using PoleRunner.Platform.Core;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content;

/// <summary>Draws a slider's value as a rounded fill image and a "value / max" caption.</summary>
public sealed class SliderFillView : Behaviour
{
    /// <summary>The slider shown.</summary>
    public Slider Slider { get; set; } = null!;

    /// <summary>The image whose horizontal fill follows the value.</summary>
    public Image Fill { get; set; } = null!;

    /// <summary>Caption with the whole steps reached, or null.</summary>
    public Label? Caption { get; set; }

    /// <inheritdoc />
    protected override void OnEnable() => Refresh();

    /// <inheritdoc />
    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        Fill.FillAmount = Slider.Normalized;
        if (Caption is not null)
        {
            Caption.Text = $"{(int)MathF.Floor(Slider.Value + 1e-3f)} / {(int)Slider.MaxValue}";
        }
    }
}
