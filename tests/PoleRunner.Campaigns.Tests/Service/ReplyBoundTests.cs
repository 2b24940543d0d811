/*
 * Checks that the byte bound given to Get limits a reply body, whether its length is announced or
 * it comes in chunks. Each test starts a local server, spins until the request is done and then
 * reads the outcome from the request.
 */
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;

namespace PoleRunner.Campaigns.Tests.Service;

public sealed class ReplyBoundTests : IDisposable
{
    private readonly HttpService _http = new();

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// The bound is inclusive: 1000 bytes pass a bound of 1000, and 1001 do not. A chunked body has
    /// no length up front, so its excess shows only while it is being read.
    /// </summary>
    [Theory]
    [InlineData("announced", 1000, 1001, false)]
    [InlineData("announced", 1000, 1000, true)]
    [InlineData("chunked", 200_000, 200_001, false)]
    [InlineData("chunked", 200_000, 200_000, true)]
    public void A_reply_body_over_the_bound_is_dropped_as_a_failed_request_with_one_log_line(string how, long bound, int length, bool kept)
    {
        using var server = new TestServer(_ => how == "chunked" ? Answer.Chunked(length) : Answer.Bytes(new byte[length]));
        using var log = Log.Capture();
        using var request = _http.Get(server.BaseAddress + "/file", bound);
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));

        Assert.Equal(!kept, request.IsConnectionError);
        // A dropped reply exposes no bytes at all, not the part that fitted.
        Assert.Equal(kept ? length : 0, request.Bytes.Length);
        Assert.Equal(kept ? 0 : 1, log.Lines.Count(l => l.Contains("dropped: body over", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_huge_announced_body_is_refused_before_it_is_read()
    {
        using var server = new TestServer(_ => Answer.ClosedMidBody(announced: int.MaxValue, sent: 0));
        using var request = _http.Get(server.BaseAddress + "/model.bin", 128L << 20);
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));

        Assert.True(request.IsConnectionError);
        // The server sends no body and closes, which would fail the request anyway. The word
        // "announced" shows that the length, 2,147,483,647 against a bound of 134,217,728, caused
        // the refusal.
        Assert.Contains("announced", request.Error);
    }
}
