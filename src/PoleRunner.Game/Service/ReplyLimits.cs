using PoleRunner.Platform.Core;

namespace Zendry;

/// <summary>The longest body and the longest time, first byte sent to last byte read, that one kind of reply may take.</summary>
/// <param name="Bytes">A longer body is dropped as a failed request.</param>
/// <param name="Time">A slower request (a server that drips its reply included) ends as a failed request.</param>
public readonly record struct ReplyBound(long Bytes, TimeSpan Time);

/// <summary>
/// The bounds of each kind of reply, so that a hostile or broken server can neither exhaust the game's memory
/// nor hold a routine, and every campaign queued behind it, for ever. The engine may carry its own (tests do).
/// </summary>
/// <param name="Document">Campaign documents and the ledger.</param>
/// <param name="Answer">The short text replies: can-earn ("success"), eligibility ("true"/"false") and the ignored ones.</param>
/// <param name="Logo">A campaign's logo image.</param>
/// <param name="Container">A campaign's packed model container.</param>
public sealed record ReplyLimits(ReplyBound Document, ReplyBound Answer, ReplyBound Logo, ReplyBound Container)
{
    /// <summary>The bounds the game uses.</summary>
    public static readonly ReplyLimits Default = new(
        Document: new(4L << 20, TimeSpan.FromSeconds(30)),
        Answer: new(4L << 10, TimeSpan.FromSeconds(30)),
        Logo: new(8L << 20, TimeSpan.FromSeconds(60)),
        Container: new(128L << 20, TimeSpan.FromMinutes(5)));

    /// <summary>
    /// The most campaigns a received document may list, the most stored, and the most ids a ledger may hold.
    /// A server document of more is refused; a merge appends no campaign beyond it.
    /// </summary>
    public const int MostRecords = 10_000;

    /// <summary>The engine's bounds when it carries some, otherwise <see cref="Default"/>.</summary>
    public static ReplyLimits For(Engine engine) => engine.TryGetService<ReplyLimits>() ?? Default;
}
