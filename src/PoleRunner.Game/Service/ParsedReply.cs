using System.Text.Json;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;

namespace Zendry;

/// <summary>
/// A reply body decoded as UTF-8 and parsed as JSON on a worker: a document of a few MiB takes tens of
/// milliseconds to read, which would stall a frame. The routine waits for <see cref="Done"/> and then uses the
/// result on the main thread.
/// </summary>
public sealed class ParsedReply<T>
    where T : class
{
    /// <summary>The longest part of a reply that goes to the diagnostic log.</summary>
    public const int LoggedChars = 4096;

    private ParsedReply()
    {
    }

    /// <summary>Ends when the body has been parsed (or found not to parse).</summary>
    public Task Done { get; private set; } = Task.CompletedTask;

    /// <summary>What the body parsed to; none for an empty body, a JSON null or a body that does not parse.</summary>
    public T? Value { get; private set; }

    /// <summary>Why the body did not parse; null when it did.</summary>
    public string? Error { get; private set; }

    /// <summary>The body as it goes to the diagnostic log: at most <see cref="LoggedChars"/> characters and a count of the rest.</summary>
    public string Shown { get; private set; } = "";

    /// <summary>True when the body's counted array held more entries than allowed; it was then not parsed.</summary>
    public bool TooMany { get; private set; }

    /// <summary>
    /// Starts decoding and parsing the body of the finished <paramref name="request"/>. When the array under
    /// <paramref name="countedKey"/> holds more than <paramref name="most"/> entries, the body is neither
    /// decoded nor parsed: only its start is kept for the log, and <see cref="TooMany"/> is set.
    /// </summary>
    public static ParsedReply<T> Start(Engine engine, WebRequest request, Func<string, T?> parse, string countedKey, int most)
    {
        var reply = new ParsedReply<T>();
        reply.Done = BackgroundWork.Of(engine).Run(
            () =>
            {
                var bytes = request.Bytes;
                if (JsonEntryCount.IsOver(bytes, countedKey, most))
                {
                    reply.TooMany = true;
                    var start = System.Text.Encoding.UTF8.GetString(bytes, 0, Math.Min(bytes.Length, LoggedChars));
                    reply.Shown = $"{start} ... ({bytes.Length - Math.Min(bytes.Length, LoggedChars)} more bytes)";
                    return;
                }

                var text = request.Text;
                reply.Shown = text.Length <= LoggedChars ? text : $"{text.AsSpan(0, LoggedChars)} ... ({text.Length - LoggedChars} more characters)";
                try
                {
                    reply.Value = parse(text);
                }
                catch (Exception e) when (e is JsonException or NotSupportedException)
                {
                    reply.Error = e.Message;
                }
            },
            "parse reply of " + request.Url);
        return reply;
    }
}
