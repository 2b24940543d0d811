using Zendry.UI;

namespace Zendry;

/// <summary>The campaign the run is played for: the loaded campaign at the selection's current index.</summary>
internal static class CurrentCampaign
{
    /// <summary>The loaded campaign at <see cref="CouponComponent.CouponIndex"/>, or null when there is none.</summary>
    public static DownloadStructureOnMemorySingleData? Get() => At(CouponComponent.CouponIndex);

    /// <summary>The loaded campaign at an index, or null when the index or the list does not hold one.</summary>
    public static DownloadStructureOnMemorySingleData? At(int index) =>
        LoadAllCampaigns.GetInstance?.OnMemoryData?.MemoryDataList is { } list && index >= 0 && index < list.Count ? list[index] : null;

    /// <summary>The loaded campaigns, or null when none are in memory.</summary>
    public static List<DownloadStructureOnMemorySingleData>? List() => LoadAllCampaigns.GetInstance?.OnMemoryData?.MemoryDataList;
}
