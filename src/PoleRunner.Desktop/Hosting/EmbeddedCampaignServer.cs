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
/// 127.0.0.1 in the background (the first frame never waits for it), with its database and files in the
/// data folder. The game takes --offline and --server from its options itself.
/// </summary>
internal sealed class EmbeddedCampaignServer : IDisposable
{
    /// <summary>The server's folder inside the data folder.</summary>
    public const string FolderName = "CampaignServer";

    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(3);

    private readonly Task<ServerHost?> _start;

    private EmbeddedCampaignServer(Task<ServerHost?> start) => _start = start;

    /// <summary>
    /// Starts the embedded server and registers its coming address as the game's
    /// <see cref="CouponServiceOptions"/>; returns it (the caller disposes it at the end of the run), or
    /// null when the options name no embedded server.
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
        var start = Task.Run(() => StartAsync(serverOptions));
        engine.SetService(CouponServiceOptions.Starting(engine, start.ContinueWith(t => t.Result?.BaseAddress.AbsoluteUri, TaskScheduler.Default), options.GameId));
        return new EmbeddedCampaignServer(start);
    }

    /// <summary>Stops the server (waiting for a start still under way), giving requests in flight a moment to end.</summary>
    public void Dispose()
    {
        try
        {
            if (_start.Wait(StopWait) && _start.Result is { } server && !server.StopAsync().Wait(StopWait))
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
