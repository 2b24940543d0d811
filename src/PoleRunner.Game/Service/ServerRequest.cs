using System.Collections;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;
using Zendry.UI;

namespace Zendry;

/// <summary>How the coupon feature's behaviours send their GET requests and build their addresses.</summary>
public static class ServerRequest
{
    /// <summary>
    /// Starts a GET for <paramref name="url"/> within <paramref name="bound"/> (body size, and time from start
    /// to last byte), or gives none (with a log line) when the engine has no HTTP service. Empty endpoint fields are tested by the callers: an
    /// offline game has no addresses, and nothing is sent then.
    /// </summary>
    /// <param name="shown">what the log line shows instead of the address, when the address holds a person's data.</param>
    public static WebRequest? Send(Engine engine, string url, ReplyBound bound, string? shown = null)
    {
        if (engine.TryGetService<IHttpService>() is not { } http)
        {
            Log.Line("request not sent, no HTTP service: " + (shown ?? url));
            return null;
        }

        return http.Get(url, bound.Bytes, bound.Time);
    }

    /// <summary>
    /// Waits for the player's consent, then for the server's address while it is still being found: a
    /// download routine yields this before it sends anything.
    /// </summary>
    public static IEnumerator ConsentAndAddress(Engine engine)
    {
        while (!CloseIfTermsAccepted.PrivacyPolicyAccepted)
        {
            yield return null;
        }

        if (ServerAddress.IsPending(engine))
        {
            yield return ServerAddress.Known(engine);
        }
    }

    /// <summary>The endpoint with this game's and this player's ids as its query.</summary>
    public static string ForPlayer(string endpoint)
    {
        var user = UserManager.GetInstance;
        return Address(endpoint,
            (user?.GameIDParameter ?? "gameid", user?.GameID ?? ""),
            (user?.UserIDParameter ?? "userid", user?.GetUserID ?? ""));
    }

    /// <summary>True when the request finished with a reply (any status); false for none, unfinished or a connection error.</summary>
    public static bool Replied(WebRequest? request) => request is { IsDone: true, IsConnectionError: false };

    /// <summary>
    /// The endpoint, "?", then name=value pairs joined by "&amp;", each value escaped as a URL query component so
    /// that no value can add, end or change a parameter.
    /// </summary>
    public static string Address(string endpoint, params ReadOnlySpan<(string Name, string? Value)> parameters)
    {
        var text = new System.Text.StringBuilder(endpoint);
        text.Append('?');
        for (var i = 0; i < parameters.Length; i++)
        {
            if (i > 0)
            {
                text.Append('&');
            }

            text.Append(parameters[i].Name).Append('=').Append(Uri.EscapeDataString(parameters[i].Value ?? ""));
        }

        return text.ToString();
    }
}
