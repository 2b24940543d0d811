using System.Collections;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;

namespace Zendry;

/// <summary>
/// One request for a JSON reply of the campaign server: sent, waited for, parsed on a worker, and refused
/// when it holds more than <see cref="ReplyLimits.MostRecords"/> entries (counted before parsing, and again
/// after). Each way it can fail gets one log line; <see cref="Taken"/> tells whether the reply was taken.
/// </summary>
internal sealed class ServerReplyFetch<T>(ServerReplyKind<T> kind)
    where T : class
{
    /// <summary>True once a reply was received, parsed and within the bound.</summary>
    public bool Taken { get; private set; }

    /// <summary>What the taken reply parsed to; none for an empty body or a JSON null.</summary>
    public T? Value { get; private set; }

    /// <summary>The routine of the request; when it ends, <see cref="Taken"/> and <see cref="Value"/> hold the outcome.</summary>
    public IEnumerator Fetch(Engine engine, string url)
    {
        var request = ServerRequest.Send(engine, url, ReplyLimits.For(engine).Document);
        if (request is null)
        {
            yield break;
        }

        yield return Wait.For(request);
        if (!ServerRequest.Replied(request))
        {
            Log.Line($"{kind.Name} request failed: {url} ({request.Error})");
            request.Dispose();
            yield break;
        }

        var parsed = ParsedReply<T>.Start(engine, request, kind.Parse, kind.CountedKey, ReplyLimits.MostRecords);
        if (!parsed.Done.IsCompleted)
        {
            yield return parsed.Done;
        }

        request.Dispose();
        Log.Line(kind.BodyLineNamesUrl ? url + " " + parsed.Shown : parsed.Shown);
        if (parsed.TooMany)
        {
            Log.Line($"{kind.Name} from {url} refused: it {kind.Verb} more than {ReplyLimits.MostRecords} {kind.Entries}");
        }
        else if (parsed.Error is { } error)
        {
            Log.Line($"{kind.Name} from {url} is not {kind.NotA}: {error}");
        }
        else if (parsed.Value is { } value && kind.Count(value) > ReplyLimits.MostRecords)
        {
            Log.Line($"{kind.Name} from {url} refused: it {kind.Verb} {kind.Count(value)} {kind.Entries}, more than {ReplyLimits.MostRecords}");
        }
        else
        {
            Value = parsed.Value;
            Taken = true;
        }
    }
}
