using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>
/// Far track patches sleep until the runner comes near, so a pickup placed far ahead could not clear
/// them. When the runner gets within <see cref="Reach"/>, the pickup is switched off and on once, which
/// runs its clearing again over the patches that are awake by then.
/// </summary>
public sealed class ClearWhenNear : Behaviour
{
    private bool _done;

    public float Reach { get; set; } = 80f;

    protected override void OnUpdate()
    {
        if (_done || PlayerController.Instance is not { IsAlive: true } runner)
        {
            return;
        }

        if (Transform.Position.Z - runner.Transform.Position.Z < Reach)
        {
            _done = true;
            Owner.SetActive(false);
            Owner.SetActive(true);
        }
    }
}
