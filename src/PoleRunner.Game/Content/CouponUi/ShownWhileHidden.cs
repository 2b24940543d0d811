using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>Shows another object exactly while its own object is hidden: the mail form's "sent" line takes the form's place.</summary>
public sealed class ShownWhileHidden : Behaviour
{
    public SceneObject Shown { get; set; } = null!;

    protected override void OnCreate() => Shown.SetActive(false);

    protected override void OnEnable() => Shown.SetActive(false);

    protected override void OnDisable()
    {
        if (Shown.IsAlive)
        {
            Shown.SetActive(true);
        }
    }
}
