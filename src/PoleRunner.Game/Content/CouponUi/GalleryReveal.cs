using PoleRunner.Platform.Core;
using Zendry.UI;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>Shows the selection gallery's shade and strip only once the user has consented; before that the menu stays free.</summary>
public sealed class GalleryReveal : Behaviour
{
    public SceneObject[] Parts { get; set; } = [];

    protected override void OnUpdate()
    {
        if (!CloseIfTermsAccepted.PrivacyPolicyAccepted)
        {
            return;
        }

        foreach (var part in Parts)
        {
            part.SetActive(true);
        }

        Enabled = false;
    }
}
