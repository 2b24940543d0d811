using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace Zendry;

/// <summary>
/// A loaded campaign, shared by reference: the stored record's fields with the logo decoded into a
/// texture and the model loaded into a scene object (none until it has arrived or when it cannot load).
/// </summary>
public sealed class DownloadStructureOnMemorySingleData
{
    public string? CampaignId;
    public Texture2D? Logo;
    public string? CompanyName;
    public string? Description;
    public string? CouponCode;
    public string? Url;
    public int TotalCoupons;
    public long CampaignLength;
    public float WinningFrequency;
    public SceneObject? Asset3d;
    public string? TargetCountry;
    public string? Instruction;
    public string? Timestamp;
}
