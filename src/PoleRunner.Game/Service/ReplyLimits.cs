namespace Zendry;

/// <summary>
/// The longest reply body each kind of request keeps; a longer one is dropped as a failed request, so a
/// hostile or broken server cannot exhaust the game's memory.
/// </summary>
public static class ReplyLimits
{
    /// <summary>Campaign documents, the ledger and the short text answers (can-earn, eligibility).</summary>
    public const long Document = 4L << 20;

    /// <summary>A campaign's logo image.</summary>
    public const long Logo = 8L << 20;

    /// <summary>A campaign's packed model container.</summary>
    public const long Container = 128L << 20;
}
