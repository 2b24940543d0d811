/*
 * Runs the campaign service inside the caller's process. StartAsync checks the options, opens the
 * store, has Build assemble the Kestrel host around it and wraps the running host in an instance;
 * StopAsync takes the same parts down again. The store and the log are created outside the service
 * container and passed in, so this class closes them itself, both after a stop and after a failed
 * start. A request passes the forwarded headers step (only with trusted proxies), the request
 * line, status code pages and the rate limiter, in that order, before its endpoint runs.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using PoleRunner.CampaignServer.Endpoints;
using PoleRunner.CampaignServer.Mail;
using PoleRunner.CampaignServer.Operations;
using PoleRunner.CampaignServer.Storage;

namespace PoleRunner.CampaignServer;

/// <summary>
/// The campaign server on Kestrel: the game's endpoints under /api, the campaign files under /files and
/// /healthz. The game starts it in-process; the standalone tool starts the same class.
/// </summary>
public sealed class CampaignServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerLog _log;
    /// <summary>
    /// 0 until a stop begins, then 1; swapped atomically so that two concurrent stops cannot both
    /// take the parts down.
    /// </summary>
    private int _stopped;

    /// <summary>
    /// Takes an app that is already listening, because the base address can be read only then.
    /// </summary>
    private CampaignServer(WebApplication app, ServerLog log, ICampaignStore store, Uri baseAddress)
    {
        _app = app;
        _log = log;
        Store = store;
        BaseAddress = baseAddress;
    }

    /// <summary>The address the server answers on, ending in "/"; endpoints are below it ("api/campaigns").</summary>
    public Uri BaseAddress { get; }

    /// <summary>The store the server uses (for in-process administration).</summary>
    public ICampaignStore Store { get; }

    /// <summary>Opens the store (seeding the demo sponsors into a new database), then starts listening.</summary>
    public static async Task<CampaignServer> StartAsync(CampaignServerOptions options, CancellationToken cancel = default)
    {
        // Runs before the log or the store exists, so a bad setting leaves nothing to release.
        // Build relies on it too: it parses the listen address and the proxies without handling
        // bad text.
        options.Validate();
        var log = new ServerLog(options.Log ?? Console.Out.WriteLine);
        // Declared outside the try so that the catch can tell a failed open (still null) from a
        // later failure.
        ICampaignStore? store = null;
        try
        {
            store = await CampaignStores.OpenAsync(options, log.Line, cancel);
            var files = CampaignStores.Files(options);

            var app = Build(options, store, files, log);
            await app.StartAsync(cancel);
            // The address is read after the start: with port 0 the real port is known only once
            // Kestrel has bound it.
            var server = new CampaignServer(app, log, store, ListeningAddress(app));
            log.Line($"listening on {server.BaseAddress} ({options.Storage})");
            return server;
        }
        catch
        {
            // The store closes before the log because it was opened with log.Line as its output;
            // the first exception then goes on to the caller.
            if (store is not null)
            {
                await store.DisposeAsync();
            }

            await log.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops taking requests, lets those in flight finish, then closes the store.</summary>
    public async Task StopAsync(CancellationToken cancel = default)
    {
        // Exchange returns the previous value: the first caller sees 0 and goes on, a later one
        // sees 1 and returns at once without waiting for the first to finish. DisposeAsync after
        // StopAsync therefore does nothing.
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
        {
            return;
        }

        // Requests in flight still use the store, so the host ends first; the log ends last
        // because "stopped" is written through it.
        await _app.StopAsync(cancel);
        await _app.DisposeAsync();
        await Store.DisposeAsync();
        _log.Line("stopped");
        await _log.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    private static WebApplication Build(CampaignServerOptions options, ICampaignStore store, CampaignFiles files, ServerLog log)
    {
        // The default application name comes from the entry assembly, which differs between the
        // game and the tool; this one is the same in both.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(CampaignServer).Assembly.GetName().Name });
        builder.Logging.ClearProviders();

        // The host process owns its signals (the game's window, the tool's SIGTERM handling).
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        // Connections are counted before any header is read, so the peer of a proxied connection
        // is the proxy itself; the test passed here lets it be told from an ordinary client.
        var connections = new ClientConnections(options.Limits.ConnectionsPerClient, IsTrustedProxy(options.TrustedProxies), log.Line);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Parse(options.ListenAddress), options.Port, listen => listen.Use(connections.Wrap));
            kestrel.Limits.MaxConcurrentConnections = options.Limits.Connections ?? OpenFileLimit.Connections();
            // Requests carry their values in the query string, so no body is accepted.
            kestrel.Limits.MaxRequestBodySize = 0;
            // The limit covers method, path and query together. A 254-character mail address, at
            // worst nine bytes per character once escaped, takes 2286 and leaves room for two
            // 64-character ids.
            kestrel.Limits.MaxRequestLineSize = 4096;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxRequestHeaderCount = 50;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        });

        builder.Services.Configure<ForwardedHeadersOptions>(forwarded => TrustProxies(forwarded, options.TrustedProxies));
        builder.Services.AddValidation();
        builder.Services.AddProblemDetails();
        AddRateLimits(builder.Services, options.Limits);
        // The address is passed as a function because Build runs before the server listens;
        // evaluated here, it could not know the port.
        builder.Services.AddSingleton(sp => new ServerContext(store, files, options.Time, options.Limits, () => FilesAddress(options, sp)));
        builder.Services.AddSingleton(log);
        if (options.Smtp is { } smtp)
        {
            builder.Services.AddSingleton(new MailDelivery(store, smtp, options.Time, log));
            // Hands the host the instance registered above instead of letting it construct a
            // second one.
            builder.Services.AddHostedService(sp => sp.GetRequiredService<MailDelivery>());
        }

        var app = builder.Build();
        if (options.TrustedProxies.Count > 0)
        {
            // Has to come before the rate limiter: it replaces the remote address with the
            // client's, which ClientKey reads. Otherwise all clients behind one proxy would share
            // a single allowance.
            app.UseForwardedHeaders();
        }

        app.UseRequestLine(log);
        app.UseStatusCodePages();
        app.UseRateLimiter();

        var api = app.MapGroup("/api").RequireSingleValuedQuery();
        api.MapDocuments();
        api.MapLedger();
        api.MapTokens();
        api.MapPlays();
        api.MapMail();
        app.MapCampaignFiles();
        app.MapHealth();
        app.MapPages();
        return app;
    }

    /// <summary>
    /// An endpoint that names the mail policy has to pass both limits. Neither queues, so a request
    /// over a limit gets 429 at once.
    /// </summary>
    private static void AddRateLimits(IServiceCollection services, ServerLimits limits) => services.AddRateLimiter(rates =>
    {
        rates.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        if (limits.RequestsPerClientPerSecond > 0)
        {
            // With the default of 50 a bucket holds 100 tokens and gains 50 a second: a client may
            // send 100 requests at once, then 50 a second. At 0 no limiter is set, since a bucket
            // cannot have a limit of 0.
            rates.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context => RateLimitPartition.GetTokenBucketLimiter(
                ClientKey(context),
                _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = 2 * limits.RequestsPerClientPerSecond,
                    TokensPerPeriod = limits.RequestsPerClientPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                }));
        }

        // With the default of 5, the sixth mail request within one window is refused. This count
        // lives in the process, unlike the hourly one per mail address.
        rates.AddPolicy(MailEndpoints.PerClientPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
            ClientKey(context),
            _ => new FixedWindowRateLimiterOptions { PermitLimit = limits.MailsPerClientPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
    });

    // Only the named proxies are believed (the defaults, loopback, are dropped), and only their last hop.
    private static void TrustProxies(ForwardedHeadersOptions forwarded, IReadOnlyList<string> proxies)
    {
        forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
        forwarded.ForwardLimit = 1;
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in proxies)
        {
            if (IPAddress.TryParse(proxy, out var address))
            {
                forwarded.KnownProxies.Add(address);
            }
            else
            {
                forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(proxy));
            }
        }
    }

    /// <summary>
    /// Parses the list once and returns a test to run per connection; an empty list trusts nobody.
    /// It splits addresses from networks as TrustProxies does, and the two must agree, or a proxy
    /// would be counted as a single client.
    /// </summary>
    private static Func<IPAddress, bool> IsTrustedProxy(IReadOnlyList<string> proxies)
    {
        var addresses = proxies.Select(p => IPAddress.TryParse(p, out var a) ? a : null).OfType<IPAddress>().ToArray();
        var networks = proxies.Where(p => !IPAddress.TryParse(p, out _)).Select(p => System.Net.IPNetwork.Parse(p)).ToArray();
        return address => addresses.Contains(address) || networks.Any(n => n.Contains(address));
    }

    /// <summary>
    /// Connections without a remote address share the one key "unknown".
    /// </summary>
    private static string ClientKey(HttpContext context) =>
        context.Connection.RemoteIpAddress is { } address ? ClientAddress.Of(address).ToString() : "unknown";

    private static Uri ListeningAddress(WebApplication app) => LocalAddress(app.Services);

    /// <summary>
    /// The final slash matters when relative paths are resolved: "logo" against "/cdn" gives
    /// "/logo", against "/cdn/" it gives "/cdn/logo".
    /// </summary>
    private static Uri FilesAddress(CampaignServerOptions options, IServiceProvider services) =>
        options.PublicFilesAddress is not { } files ? LocalAddress(services)
        : files.AbsoluteUri.EndsWith('/') ? files
        : new Uri(files.AbsoluteUri + "/");

    private static Uri LocalAddress(IServiceProvider services)
    {
        // Needs a started server, since Kestrel enters the bound address while starting. Build
        // makes one Listen call, so the first address is the one wanted.
        var address = services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new UriBuilder(address) { Path = "/" };

        // A server listening on every interface is reached here through the loopback one.
        if (uri.Host is "0.0.0.0" or "[::]")
        {
            uri.Host = "127.0.0.1";
        }

        return uri.Uri;
    }

    /// <summary>A lifetime that neither listens to console signals nor prints start-up notices.</summary>
    private sealed class QuietLifetime : IHostLifetime
    {
        /// <summary>
        /// Completes at once so that the host's start goes straight on; stopping is left to
        /// CampaignServer.StopAsync.
        /// </summary>
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
