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
    /// The most campaigns a received document may list and the most ids a ledger may hold; a reply of more
    /// is refused.
    /// </summary>
    public const int MostRecords = 10_000;

    /// <summary>
    /// The most campaigns kept on the device and loaded into memory. Each loaded campaign keeps its logo
    /// texture and model until the app ends (about 0.14 MB for a small sponsor logo and model), and a
    /// gallery shows a handful at a time: a few hundred is more than any real run of sponsors, while
    /// thousands from a hostile server would take gigabytes. New campaigns past it are neither fetched
    /// nor stored (one counted log line).
    /// </summary>
    public const int DefaultMostStored = 200;

    /// <summary>The most campaigns kept and loaded; <see cref="DefaultMostStored"/> unless the engine carries other limits.</summary>
    public int MostStored { get; init; } = DefaultMostStored;

    /// <summary>The engine's bounds when it carries some, otherwise <see cref="Default"/>.</summary>
    public static ReplyLimits For(Engine engine) => engine.TryGetService<ReplyLimits>() ?? Default;
}
