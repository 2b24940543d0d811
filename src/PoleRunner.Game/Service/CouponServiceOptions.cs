using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;

namespace Zendry;

/// <summary>
/// Where the campaign server is and who the game is there: the base address (known at start, known once
/// an embedded server has started, or none when offline) and the game id. Registered as an engine service
/// by the host; without one the game is offline. The address state changes on the main thread only, so
/// behaviours see it change between frames.
/// </summary>
public sealed class CouponServiceOptions
{
    /// <summary>The game's id at the campaign server unless one is given.</summary>
    public const string DefaultGameId = "pole-runner";

    private List<Action<string?>>? _waiting = [];

    private CouponServiceOptions(string? gameId) => GameId = string.IsNullOrEmpty(gameId) ? DefaultGameId : gameId;

    /// <summary>The game's id at the campaign server.</summary>
    public string GameId { get; }

    /// <summary>The server's base address without a trailing "/", or null (offline, or a server that did not start).</summary>
    public string? BaseAddress { get; private set; }

    /// <summary>True while the server is still starting and its address is not known.</summary>
    public bool IsPending => _waiting is not null;

    /// <summary>True when no server will answer: none was named, or the one started did not come up.</summary>
    public bool IsOffline => BaseAddress is null && !IsPending;

    /// <summary>No server: every endpoint stays empty and nothing is sent.</summary>
    public static CouponServiceOptions Offline(string? gameId = null) => Resolved(gameId, null);

    /// <summary>A server at a known base address.</summary>
    public static CouponServiceOptions ForServer(string baseAddress, string? gameId = null) => Resolved(gameId, baseAddress);

    /// <summary>
    /// A server that is starting: its address is taken on <paramref name="engine"/>'s main thread once
    /// <paramref name="start"/> ends. A start that fails or gives null leaves the game offline for this run.
    /// </summary>
    public static CouponServiceOptions Starting(Engine engine, Task<string?> start, string? gameId = null)
    {
        ArgumentNullException.ThrowIfNull(start);
        var options = new CouponServiceOptions(gameId);
        start.ContinueWith(
            done =>
            {
                string? address = null;
                if (done.IsCompletedSuccessfully)
                {
                    address = done.Result;
                }
                else
                {
                    Log.Line("campaign server did not start: " + (done.Exception?.GetBaseException().Message ?? "cancelled"));
                }

                engine.PostToMainThread(() => options.Resolve(address));
            },
            TaskScheduler.Default);
        return options;
    }

    /// <summary>
    /// The engine's options: the registered service when the host brought one (an embedded server starting),
    /// otherwise made from the game's start options (--offline, --server URL, --game-id), otherwise offline.
    /// </summary>
    public static CouponServiceOptions For(Engine engine)
    {
        if (engine.TryGetService<CouponServiceOptions>() is { } registered)
        {
            return registered;
        }

        var start = engine.TryGetService<PoleRunner.Game.GameOptions>();
        var options = start switch
        {
            null => Offline(),
            { Offline: true } => Offline(start.GameId),
            { Server: { } server } => ForServer(server.AbsoluteUri, start.GameId),
            _ => Offline(start.GameId),
        };
        engine.SetService(options);
        return options;
    }

    /// <summary>The endpoints of the base address (all empty without one).</summary>
    public CouponEndpoints Endpoints => CouponEndpoints.FromBase(BaseAddress);

    /// <summary>
    /// Runs <paramref name="apply"/> with the base address now when it is known, otherwise on the main thread
    /// when it becomes known, before any behaviour's frame call of that frame.
    /// </summary>
    public void WhenKnown(Action<string?> apply)
    {
        if (_waiting is { } waiting)
        {
            waiting.Add(apply);
        }
        else
        {
            apply(BaseAddress);
        }
    }

    private static CouponServiceOptions Resolved(string? gameId, string? baseAddress)
    {
        var options = new CouponServiceOptions(gameId);
        options.Resolve(baseAddress);
        return options;
    }

    private void Resolve(string? baseAddress)
    {
        BaseAddress = string.IsNullOrWhiteSpace(baseAddress) ? null : baseAddress.TrimEnd('/');
        var waiting = _waiting;
        _waiting = null;
        if (waiting is not null)
        {
            foreach (var apply in waiting)
            {
                apply(BaseAddress);
            }
        }
    }
}
