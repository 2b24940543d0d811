using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;

namespace PoleRunner.Bench.Server;

/// <summary>
/// Bounded load on one local address: a closed loop (N workers back to back, for a fixed time) for
/// throughput, and an open loop (requests sent on a fixed schedule, latency counted from the scheduled
/// moment, so a stall shows in the figures) for latency at a given rate.
/// </summary>
internal sealed class LoadGenerator(Uri baseAddress) : IDisposable
{
    private const int MaxInFlight = 1024;

    private readonly HttpClient _http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        BaseAddress = baseAddress,
        Timeout = TimeSpan.FromSeconds(10),
    };

    public void Dispose() => _http.Dispose();

    /// <summary>Runs <paramref name="workers"/> loops for <paramref name="duration"/>; <paramref name="path"/> gets a running number.</summary>
    public async Task<(long Requests, long Errors, double Seconds, double[] Latencies)> ClosedLoopAsync(Func<long, string> path, int workers, TimeSpan duration)
    {
        var latencies = new ConcurrentBag<double[]>();
        long requests = 0, errors = 0, next = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, workers).Select(_ => Task.Run(async () =>
        {
            var mine = new List<double>(1 << 16);
            while (clock.Elapsed < duration)
            {
                var start = Stopwatch.GetTimestamp();
                var ok = await SendAsync(path(Interlocked.Increment(ref next)));
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                Interlocked.Increment(ref requests);
                if (!ok)
                {
                    Interlocked.Increment(ref errors);
                }
            }

            latencies.Add([.. mine]);
        })));
        return (requests, errors, clock.Elapsed.TotalSeconds, [.. latencies.SelectMany(l => l)]);
    }

    /// <summary>Sends <paramref name="rate"/> requests a second for <paramref name="duration"/>.</summary>
    public async Task<(long Requests, long Errors, double Seconds, double[] Latencies)> OpenLoopAsync(Func<long, string> path, int rate, TimeSpan duration)
    {
        var total = (long)(rate * duration.TotalSeconds);
        var latencies = new double[total];
        var pending = new List<Task>((int)total);
        long errors = 0;
        using var gate = new SemaphoreSlim(MaxInFlight);
        var clock = Stopwatch.StartNew();
        for (long i = 0; i < total; i++)
        {
            var due = TimeSpan.FromSeconds((double)i / rate);
            WaitUntil(clock, due);
            var index = i;
            if (!gate.Wait(0))
            {
                // More than MaxInFlight outstanding: the server has fallen behind; counted as an error.
                latencies[index] = double.PositiveInfinity;
                Interlocked.Increment(ref errors);
                continue;
            }

            pending.Add(Task.Run(async () =>
            {
                try
                {
                    var ok = await SendAsync(path(index));
                    latencies[index] = (clock.Elapsed - due).TotalMilliseconds;
                    if (!ok)
                    {
                        Interlocked.Increment(ref errors);
                    }
                }
                finally
                {
                    gate.Release();
                }
            }));
        }

        await Task.WhenAll(pending);
        return (total, errors, clock.Elapsed.TotalSeconds, latencies);
    }

    private static void WaitUntil(Stopwatch clock, TimeSpan due)
    {
        while (true)
        {
            var left = due - clock.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                return;
            }

            if (left > TimeSpan.FromMilliseconds(2))
            {
                Thread.Sleep(1);
            }
            else
            {
                Thread.SpinWait(50);
            }
        }
    }

    private async Task<bool> SendAsync(string path)
    {
        try
        {
            using var reply = await _http.GetAsync(path, HttpCompletionOption.ResponseContentRead);
            return reply.StatusCode == HttpStatusCode.OK;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }
}
