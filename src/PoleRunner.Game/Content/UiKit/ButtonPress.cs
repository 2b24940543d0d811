using PoleRunner.Platform.Core;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content;

/// <summary>Shrinks a button a little while it is held, so a press is felt.</summary>
public sealed class ButtonPress : Behaviour
{
    /// <summary>The button watched.</summary>
    public Button Button { get; set; } = null!;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var target = Button.IsPressed ? 0.92f : 1f;
        var image = Owner.GetComponent<Image>();
        if (image is null)
        {
            return;
        }

        // Unscaled time: the pause screen's buttons must still respond while the game is frozen.
        var k = Math.Clamp(Engine.Time.UnscaledDeltaTime * 20f, 0f, 1f);
        image.Scale += (target - image.Scale) * k;
    }
}
