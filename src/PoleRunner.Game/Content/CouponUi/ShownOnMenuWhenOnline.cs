using PoleRunner.Platform.Core;
using Zendry;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>
/// Shows an object only while the menu is up and a campaign server is there or still starting: the consent
/// hint helps before a run, would cover the run's own screens during one, and means nothing with no server.
/// </summary>
public sealed class ShownOnMenuWhenOnline : Behaviour
{
    public SceneObject Shown { get; set; } = null!;

    public SceneObject Menu { get; set; } = null!;

    public CouponServiceOptions Options { get; set; } = null!;

    protected override void OnStart() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        var show = Menu is { IsAlive: true, ActiveInHierarchy: true } && (Options.BaseAddress is not null || Options.IsPending);
        if (Shown.ActiveSelf != show)
        {
            Shown.SetActive(show);
        }
    }
}
