/*
 * Writes a valid index as a stream, usually damages it, then decodes the same bytes with two
 * readers and compares the answers. Neither decode is guarded here, so an exception from either
 * reaches FuzzRunner and counts as a fault.
 */
using PoleRunner.Platform.Models;
using PoleRunner.Tests.Shared;
using Zendry;

namespace PoleRunner.Fuzz;

/// <summary>
/// Damaged index streams: the game's reader must never throw, must agree with the platform's NRBF decoder
/// wherever both read a stream, and must not refuse much of what the decoder reads.
/// </summary>
internal sealed class IndexFuzz : FuzzFormat
{
    public override string Name => "index";

    public override string Run(Random random)
    {
        var bytes = IndexInputs.Stream(IndexInputs.Index(random, 1000), random);
        // A draw of 5 matches no case, so about one stream in six stays whole.
        switch (random.Next(6))
        {
            case 0 or 1 or 2:
                Damage.Bytes(bytes, random);
                break;
            case 3:
                bytes = bytes[..random.Next(bytes.Length)];
                break;
            case 4:
                // A record spliced in twice: repeated ids and references.
                var at = random.Next(bytes.Length);
                // With 10 bytes left after at, the run is 1 to 10 long, so the slice stays inside
                // the array.
                var length = random.Next(1, Math.Min(64, bytes.Length - at) + 1);
                bytes = [.. bytes[..at], .. bytes[at..(at + length)], .. bytes[at..]];
                break;
        }

        if (random.Next(20_000) == 0)
        {
            // The padding alone is MaxIndexBytes long, so any non-empty stream ends up over that
            // size.
            bytes = [.. bytes, .. new byte[ContentLimits.MaxIndexBytes]];
        }

        var ours = IdentificationIndexReader.Decode(bytes, out var a);
        var theirs = NrbfDecoderIndexReader.Decode(bytes, out var b);
        Check((ours == IndexDecodeResult.Index) == (a is not null), "result and index disagree");
        if (ours != IndexDecodeResult.Unreadable && theirs != IndexDecodeResult.Unreadable)
        {
            Check(ours == theirs, $"ours {ours}, decoder {theirs}");
            Check(Same(a, b), "ours and the decoder read different indexes");
        }

        // A stream only the decoder reads is no fault, but gets its own count in the summary.
        return theirs == IndexDecodeResult.Index && ours == IndexDecodeResult.Unreadable ? "only the decoder read" : ours.ToString();
    }

    /// <summary>
    /// The last line is needed because ?? [] makes a null image list look the same as an empty one.
    /// </summary>
    private static bool Same(IdentificationStructure? a, IdentificationStructure? b) =>
        a is null == b is null
        && (a is null || (a.FileNames().SequenceEqual(b!.FileNames()) && a.Location == b.Location && a.MtlLocation == b.MtlLocation
            && (a.ImageInfo?.Select(i => i.Location) ?? []).SequenceEqual(b.ImageInfo?.Select(i => i.Location) ?? [])
            && a.ImageInfo is null == b.ImageInfo is null));
}
