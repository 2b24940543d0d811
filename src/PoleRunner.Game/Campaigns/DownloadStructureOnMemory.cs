namespace Zendry;

/// <summary>The loaded campaigns, in stored-document order; records are only ever appended.</summary>
public sealed class DownloadStructureOnMemory
{
    public List<DownloadStructureOnMemorySingleData> MemoryDataList = [];
}
