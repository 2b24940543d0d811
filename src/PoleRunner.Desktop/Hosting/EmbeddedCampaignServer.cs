using PoleRunner.CampaignServer;
using PoleRunner.Game;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;
using Zendry;
using ServerHost = PoleRunner.CampaignServer.CampaignServer;

namespace PoleRunner.Desktop.Hosting;

/// <summary>
/// The game's own campaign server when neither --offline nor --server is given: started in-process on
/// 127.0.0.1 in the background once the first frame is out (<see cref="Begin"/>), so its start-up does not
/// compete with the game's for the processor, with its database and files in the data folder. The game
/// takes --offline and --server from its options itself.
/// </summary>
internal sealed class EmbeddedCampaignServer : IDisposable
{
    /// <summary>The server's folder inside the data folder.</summary>
    public const string FolderName = "CampaignServer";

    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(3);

    private readonly TaskCompletionSource<ServerHost?> _start = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CampaignServerOptions _options;
    private int _begun;

    private EmbeddedCampaignServer(CampaignServerOptions options) => _options = options;

    /// <summary>
    /// Registers the embedded server's coming address as the game's <see cref="CouponServiceOptions"/>;
    /// returns the server to <see cref="Begin"/> (the caller disposes it at the end of the run), or null
    /// when the options name no embedded server.
    /// </summary>
    public static EmbeddedCampaignServer? Register(Engine engine, GameOptions options, DataFolder data)
    {
        if (options.Offline || options.Server is not null)
        {
            return null;
        }

        var serverOptions = new CampaignServerOptions
        {
            DataDir = Path.Combine(data.Path, FolderName),
            ListenAddress = "127.0.0.1",
            Port = 0,
            DemoGameId = options.GameId,
            Log = line => Log.Line("campaign server: " + line),
        };
        var server = new EmbeddedCampaignServer(serverOptions);
        engine.SetService(CouponServiceOptions.Starting(engine, server._start.Task.ContinueWith(t => t.Result?.BaseAddress.AbsoluteUri, TaskScheduler.Default), options.GameId));
        return server;
    }

    /// <summary>Starts the server on a worker thread (once; later calls do nothing).</summary>
    public void Begin()
    {
        if (Interlocked.Exchange(ref _begun, 1) == 0)
        {
            _ = Task.Run(async () =>
            {
                try
                {
                    _start.TrySetResult(await StartAsync(_options));
                }
                catch (Exception e)
                {
                    // Whoever waits for the address hears of it as the fault it is.
                    _start.TrySetException(e);
                }
            });
        }
    }

    /// <summary>Stops the server (waiting for a start still under way), giving requests in flight a moment to end.</summary>
    public void Dispose()
    {
        // Never begun (a run of no frames): there is nothing to stop.
        if (Interlocked.Exchange(ref _begun, 1) == 0)
        {
            _start.TrySetResult(null);
        }

        try
        {
            if (_start.Task.Wait(StopWait) && _start.Task.Result is { } server && !server.StopAsync().Wait(StopWait))
            {
                Log.Line("campaign server: still stopping at exit");
            }
        }
        catch (AggregateException e)
        {
            Log.Line("campaign server: error while stopping: " + e.GetBaseException().Message);
        }
    }

    private static async Task<ServerHost?> StartAsync(CampaignServerOptions options)
    {
        try
        {
            return await ServerHost.StartAsync(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or System.Data.Common.DbException)
        {
            // The game plays on offline; the coupon options log the missing address.
            Log.Line($"campaign server: could not start: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }
}
