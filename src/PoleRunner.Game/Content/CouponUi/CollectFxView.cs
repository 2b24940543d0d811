using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>The flying logo of the counter's collect animation: it shows the counter's logo and only while the animation plays.</summary>
public sealed class CollectFxView : Behaviour
{
    public Animator Animator { get; set; } = null!;

    public Image Image { get; set; } = null!;

    public Image Source { get; set; } = null!;

    protected override void OnUpdate()
    {
        Image.Enabled = Animator.Enabled;
        Image.Sprite = Source.Sprite;
    }
}
