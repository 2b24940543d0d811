using PoleRunner.Platform.Services;

namespace PoleRunner.Campaigns.Tests.Service;

/// <summary>
/// The HTTP service of a test whose frame loop waits, between frames, for every request sent so far to end:
/// a server that answers at once (a refused port, a short body) then answers within a frame however busy the
/// machine is, and what the test counts in frames no longer hangs on how fast the network runs.
/// </summary>
internal sealed class SettledHttp(IHttpService inner) : IHttpService
{
    private readonly List<WebRequest> _sent = [];

    public WebRequest Get(string url) => Track(inner.Get(url));

    public WebRequest Get(string url, long maxBodyBytes) => Track(inner.Get(url, maxBodyBytes));

    public WebRequest Get(string url, long maxBodyBytes, TimeSpan timeout) => Track(inner.Get(url, maxBodyBytes, timeout));

    /// <summary>Waits until every request sent has ended; a bound far past any real reply fails the test rather than hanging it.</summary>
    public void WaitForReplies()
    {
        Assert.True(SpinWait.SpinUntil(() => _sent.TrueForAll(r => r.IsDone), TimeSpan.FromSeconds(30)), "a request had no reply within 30 s");
        _sent.Clear();
    }

    private WebRequest Track(WebRequest request)
    {
        _sent.Add(request);
        return request;
    }
}
