/*
 * Makes the finish-line spectators cheer together when PlayCheer is called through the shared
 * instance.
 */
using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;

/// <summary>The spectators at the finish.</summary>
public sealed class CrowdManager : Behaviour
{
    private const string CheerState = "Cheer";
    private const float CheerFadeShare = 0.2f;

    public static CrowdManager Instance = null!;

    public Animator[] crowdAnims = [];

    protected override void OnCreate() => Instance = this;

    public void PlayCheer()
    {
        foreach (var crowd in crowdAnims)
        {
            // The fade scales with each animator's own cheer length: a length of 2 gives 0.4.
            crowd.CrossFade(CheerState, CheerFadeShare * crowd.StateLength(CheerState));
        }
    }
}
