/*
 * Turns the command line into server options, starts the server and holds the process open until a
 * signal arrives. The signal handler does no more than cancel one token source; RunAsync waits on
 * that token and then carries out the shutdown itself.
 */
using System.Runtime.InteropServices;

namespace PoleRunner.CampaignServer.App;

/// <summary>Runs the server until SIGTERM or Ctrl+C, then lets requests in flight finish and exits 0.</summary>
internal static class ServeCommand
{
    public static readonly string[] Valued =
        [.. ServerSettings.StoreOptions, "--port", "--listen", "--public-files", "--demo-game-id", "--smtp-host", "--smtp-port", "--smtp-user", "--smtp-from", "--rate", "--connections", "--trusted-proxy"];

    public static readonly string[] Flags = ["--no-demo", "--smtp-no-tls"];

    public static async Task<int> RunAsync(Arguments args)
    {
        // Unlike the other commands, this one logs to standard output, as it has no result of its
        // own to print there.
        var options = ServerSettings.Options(args, Console.Out.WriteLine) with
        {
            Port = args.Int("--port", 8080, 0, 65535),
            ListenAddress = args.Value("--listen") ?? "127.0.0.1",
            PublicFilesAddress = args.Value("--public-files") is { } files
                ? Uri.TryCreate(files, UriKind.Absolute, out var uri) ? uri : throw new UsageException($"--public-files '{files}' is not an absolute address")
                : null,
            Smtp = Smtp(args),
            TrustedProxies = args.Values("--trusted-proxy"),
        };
        // A second step, because the fallbacks are the limits already held by the options built
        // above. Zero is in range, as it switches a limit off.
        options = options with
        {
            Limits = options.Limits with
            {
                RequestsPerClientPerSecond = args.Int("--rate", options.Limits.RequestsPerClientPerSecond, 0, 1_000_000),
                ConnectionsPerClient = args.Int("--connections", options.Limits.ConnectionsPerClient, 0, 1_000_000),
            },
        };

        using var stop = new CancellationTokenSource();
        void OnSignal(PosixSignalContext context)
        {
            // Stops the runtime from ending the process at once, which would cut off the orderly
            // shutdown below.
            context.Cancel = true;
            stop.Cancel();
        }

        // Registered before the server starts, so a signal during startup cancels the token that
        // StartAsync was given. Disposal runs in reverse, so the registrations go before the
        // source that their handler cancels.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        await using var server = await CampaignServer.StartAsync(options, stop.Token);
        try
        {
            // The delay has no end of its own, so cancellation is the normal way out and the empty
            // catch is the path to shutdown.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }

        // Needs a fresh token, since the stop token is already cancelled by now; this one gives
        // the shutdown 10 seconds.
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await server.StopAsync(grace.Token);
        return 0;
    }

    private static SmtpSettings? Smtp(Arguments args)
    {
        // Without a host the other SMTP options are not looked at, so --smtp-from is required only
        // together with --smtp-host.
        if (args.Value("--smtp-host") is not { } host)
        {
            return null;
        }

        return new SmtpSettings
        {
            Host = host,
            Port = args.Int("--smtp-port", 587, 1, 65535),
            UseTls = !args.Has("--smtp-no-tls"),
            User = args.Value("--smtp-user"),
            Password = Environment.GetEnvironmentVariable(ServerSettings.SmtpPasswordVariable),
            From = args.Required("--smtp-from"),
        };
    }
}
