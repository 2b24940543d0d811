using PoleRunner.Platform.Core;

namespace Zendry.UI;

/// <summary>The campaign selection gallery.</summary>
public sealed class LoadImagesOnCouponSelectionPanel : Behaviour
{
    /// <summary>True while the selection gallery waits for campaigns; loading passes advance only then.</summary>
    public static bool Loading;
}
