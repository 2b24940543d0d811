using System.Diagnostics.Tracing;

namespace PoleRunner.Bench.Play;

/// <summary>
/// Samples the runtime's allocation ticks (one about every 100 KB allocated, "(large)" for the large
/// object heap) by type while <see cref="On"/> is set, so a report can say what the bytes of some frames
/// were spent on; and notes every collection with the runtime's reason for it.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, long> _bytes = [];
    private readonly List<string> _collections = [];

    public volatile bool On;

    /// <summary>Sampled bytes by type name, largest first.</summary>
    public IEnumerable<KeyValuePair<string, long>> Top(int count)
    {
        lock (_bytes)
        {
            return _bytes.OrderByDescending(p => p.Value).Take(count).ToList();
        }
    }

    /// <summary>The collections seen so far (from the start of the listener), with the runtime's reason.</summary>
    public IReadOnlyList<string> Collections
    {
        get
        {
            lock (_collections)
            {
                return [.. _collections];
            }
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not null && e.EventName.StartsWith("GCStart", StringComparison.Ordinal) && e.Payload is not null)
        {
            var depth = Convert.ToInt32(e.Payload[e.PayloadNames!.IndexOf("Depth")], System.Globalization.CultureInfo.InvariantCulture);
            var reason = Convert.ToInt32(e.Payload[e.PayloadNames!.IndexOf("Reason")], System.Globalization.CultureInfo.InvariantCulture);
            lock (_collections)
            {
                _collections.Add($"gen{depth} ({Reason(reason)})");
            }

            return;
        }

        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
        {
            return;
        }

        var names = e.PayloadNames!;
        var type = (string?)e.Payload[names.IndexOf("TypeName")] ?? "?";
        if (Convert.ToInt32(e.Payload[names.IndexOf("AllocationKind")], System.Globalization.CultureInfo.InvariantCulture) == 1)
        {
            type = "(large) " + type;
        }

        var amount = Convert.ToInt64(e.Payload[names.IndexOf("AllocationAmount64")], System.Globalization.CultureInfo.InvariantCulture);
        lock (_bytes)
        {
            _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
        }
    }

    private static string Reason(int reason) => reason switch
    {
        0 => "small allocations",
        1 => "induced",
        2 => "low memory",
        4 => "large allocations",
        6 => "out of space",
        _ => $"reason {reason}",
    };
}
