/*
 * Covers the server as its operator meets it: log lines, who counts as one client, limits on
 * requests and connections, the checks made at start, and the database it runs on. Tests of the
 * limits tighten one or two of them through configure and see from the replies which requests
 * share a count. Tests of a failing start or a second instance call CampaignServer.StartAsync
 * directly. Those that look for request lines dispose the server before they read LogLines.
 */
using System.Net;

namespace PoleRunner.CampaignServer.Tests;

public sealed class OperationsTests
{
    [Fact]
    public async Task Each_request_is_one_log_line_and_users_and_addresses_show_only_as_a_hash()
    {
        await using var server = await TestServer.StartAsync(CampaignStorage.Sqlite);
        await server.AddCampaignAsync("c1");

        await server.Http.GetAsync("api/token-earned?userid=device-secret-42&campaignid=c1&gameid=pole-runner");
        await server.Http.GetAsync("api/mail?mailaddress=player%40mail.example&campaignid=c1&gameid=pole-runner");
        // %0A is an escaped line feed. The log must show it as "?", or this one request would
        // spread over two lines.
        await server.Http.GetAsync("api/nothing%0Ahere");
        // Stopping the server first makes sure that the lines are complete before they are read.
        // The "await using" above disposes it once more at the end of the test, so DisposeAsync
        // has to bear a second call.
        await server.DisposeAsync();

        var lines = server.LogLines.ToArray();
        Assert.Contains(lines, l => l.StartsWith("GET /api/token-earned 200 ", StringComparison.Ordinal) && l.Contains(" user="));
        Assert.Contains(lines, l => l.StartsWith("GET /api/mail 202 ", StringComparison.Ordinal) && l.Contains(" mail="));
        Assert.Contains(lines, l => l.StartsWith("GET /api/nothing?here 404 ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("device-secret-42") || l.Contains("player@mail.example") || l.Contains('\n'));
    }

    [Fact]
    public async Task A_request_that_fails_inside_is_logged_with_the_status_sent_and_the_kind_of_failure()
    {
        await using var server = await TestServer.StartAsync(CampaignStorage.Sqlite);
        await server.AddCampaignAsync("c1");
        // Dropping a table behind the server's back makes the next request that needs it throw.
        // Without pooling the connection lets go of the file as soon as it is disposed.
        await using (var damage = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(server.Options.DataDir, Storage.CampaignStores.SqliteFileName)};Pooling=False"))
        {
            await damage.OpenAsync();
            await using var drop = damage.CreateCommand();
            drop.CommandText = "DROP TABLE plays";
            await drop.ExecuteNonQueryAsync();
        }

        var reply = await server.Http.GetAsync("api/game-played?campaignid=c1&gameid=pole-runner");
        await server.DisposeAsync();

        Assert.Equal(HttpStatusCode.InternalServerError, reply.StatusCode);
        // The line has to end with the type of the exception, so no message text may follow it.
        Assert.Contains(server.LogLines, l => l.StartsWith("GET /api/game-played 500 ", StringComparison.Ordinal) && l.EndsWith(" error=SqliteException", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Behind_a_trusted_proxy_its_forwarded_address_is_the_client_and_from_anyone_else_the_header_is_ignored(bool trusted)
    {
        // The test's own requests come from loopback, which lies in the trusted range, so in the
        // trusted case the test itself is the proxy. One mail per minute is enough to show whether
        // two requests count as one client.
        await using var server = await TestServer.StartAsync(
            CampaignStorage.Sqlite,
            configure: o => o with { TrustedProxies = trusted ? ["127.0.0.0/8"] : [], Limits = o.Limits with { MailsPerClientPerMinute = 1 } });
        await server.AddCampaignAsync("c1");

        async Task<HttpStatusCode> MailFromAsync(string client, string address)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"api/mail?mailaddress={address}%40mail.example&campaignid=c1&gameid=pole-runner");
            request.Headers.Add("X-Forwarded-For", client);
            return (await server.Http.SendAsync(request)).StatusCode;
        }

        // With trust the replies are 202, 429, 202, since the third names a new client. Without it
        // all three count as the loopback address and give 202, 429, 429. A different mail address
        // each time keeps the limit per address out of the result.
        Assert.Equal(HttpStatusCode.Accepted, await MailFromAsync("203.0.113.1", "a"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await MailFromAsync("203.0.113.1", "b"));
        Assert.Equal(trusted ? HttpStatusCode.Accepted : HttpStatusCode.TooManyRequests, await MailFromAsync("203.0.113.2", "c"));
    }

    /// <summary>
    /// The first pair shares its first four groups, which are 64 bits, and counts as one client;
    /// the second differs in the fourth group and counts as two. An IPv4 address written in IPv6
    /// form is the same client as the plain one, while two IPv4 addresses are compared whole.
    /// </summary>
    [Theory]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff::7", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("203.0.113.1", "::ffff:203.0.113.1", true)]
    [InlineData("203.0.113.1", "203.0.113.2", false)]
    public async Task An_ipv6_client_is_its_whole_64_prefix_to_the_limits(string first, string second, bool sameClient)
    {
        await using var server = await TestServer.StartAsync(
            CampaignStorage.Sqlite,
            configure: o => o with { TrustedProxies = ["127.0.0.0/8"], Limits = o.Limits with { MailsPerClientPerMinute = 1 } });
        await server.AddCampaignAsync("c1");

        async Task<HttpStatusCode> MailFromAsync(string client, string address)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"api/mail?mailaddress={address}%40mail.example&campaignid=c1&gameid=pole-runner");
            request.Headers.Add("X-Forwarded-For", client);
            return (await server.Http.SendAsync(request)).StatusCode;
        }

        Assert.Equal(HttpStatusCode.Accepted, await MailFromAsync(first, "a"));
        Assert.Equal(sameClient ? HttpStatusCode.TooManyRequests : HttpStatusCode.Accepted, await MailFromAsync(second, "b"));
    }

    [Fact]
    public async Task Health_is_reported_and_a_client_over_its_request_rate_is_told_to_wait()
    {
        await using var server = await TestServer.StartAsync(CampaignStorage.Sqlite, configure: o => o with { Limits = o.Limits with { RequestsPerClientPerSecond = 5 } });

        // Thirty requests at once go well past five a second, so both outcomes must occur. How
        // many pass depends on timing, so the test asks only for at least one of each.
        var replies = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => server.Http.GetAsync("healthz")));

        Assert.Contains(replies, r => r.StatusCode == HttpStatusCode.OK);
        Assert.Equal("ok", await replies.First(r => r.StatusCode == HttpStatusCode.OK).Content.ReadAsStringAsync());
        Assert.Contains(replies, r => r.StatusCode == HttpStatusCode.TooManyRequests);
    }

    /// <summary>
    /// Six connections are opened in each case. A bound of 4 per client holds 4; a bound of 0 per
    /// client switches that check off and leaves the total of 4 to decide; a trusted proxy is not
    /// held to the bound per client, so all 6 stay.
    /// </summary>
    [Theory]
    [InlineData(4, null, false, 4)]
    [InlineData(0, 4L, false, 4)]
    [InlineData(4, null, true, 6)]
    public async Task Connections_past_the_client_or_server_bound_are_closed_as_they_arrive_and_the_rest_are_served(int perClient, long? total, bool trustedProxy, int held)
    {
        await using var server = await TestServer.StartAsync(
            CampaignStorage.Sqlite,
            configure: o => o with { TrustedProxies = trustedProxy ? ["127.0.0.1"] : [], Limits = o.Limits with { ConnectionsPerClient = perClient, Connections = total } });
        var idle = new List<System.Net.Sockets.TcpClient>();
        try
        {
            for (var i = 0; i < 6; i++)
            {
                var client = new System.Net.Sockets.TcpClient();
                // Connecting can succeed even for a connection that is then refused, because the
                // system completes it before the server closes it. That is why the test counts
                // those that stay open and not those that connect.
                await client.ConnectAsync(IPAddress.Loopback, server.Server.BaseAddress.Port);
                idle.Add(client);
            }

            // A closed connection shows at once on a quiet machine; the wait is for a loaded one.
            var open = await Task.WhenAll(idle.Select(StaysOpenAsync));
            Assert.Equal(held, open.Count(o => o));
            // Two connections are turned away in the first case, yet just one line is expected, so
            // refusals are not logged one by one. Reaching the server's total writes no line of
            // this form.
            Assert.Equal(perClient > 0 && !trustedProxy ? 1 : 0, server.LogLines.Count(l => l.StartsWith("connection refused: client=", StringComparison.Ordinal)));
        }
        finally
        {
            idle.ForEach(c => c.Dispose());
        }

        // The loop ends by the break, or by the exception itself once attempt reaches 20 and the
        // filter no longer catches it. That allows twenty waits of 50 ms, about a second, for the
        // places to become free.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                Assert.Equal("ok", await server.GetTextAsync("healthz"));
                break;
            }
            catch (HttpRequestException) when (attempt < 20)
            {
                // The server sees the closed connections a moment later.
                await Task.Delay(50);
            }
        }
    }

    // True when the server neither closes nor resets the connection within three seconds.
    private static async Task<bool> StaysOpenAsync(System.Net.Sockets.TcpClient client)
    {
        try
        {
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            // The test sends nothing, so an open connection has nothing to read and the wait runs
            // out. A closed one reads 0 bytes at once, and a reset one throws IOException.
            return await client.GetStream().ReadAsync(new byte[1], wait.Token) > 0;
        }
        catch (OperationCanceledException)
        {
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// The first number of the row, the soft limit, counts, less 256 handles: 1024 gives 768 and
    /// 20000 gives 19744. The result does not fall below 1, as 100 shows. No limit or no such row
    /// gives null, and the row is found by its name, not its place.
    /// </summary>
    [Theory]
    [InlineData("Max open files            1024                 524288               files     \n", 768L)]
    [InlineData("Max processes             63494                63494                processes \nMax open files            20000                20000                files\n", 19744L)]
    [InlineData("Max open files            unlimited            unlimited            files\n", null)]
    [InlineData("Max open files            100                  100                  files\n", 1L)]
    [InlineData("", null)]
    public void The_default_connection_bound_keeps_file_handles_back_from_the_open_file_limit(string limits, long? connections) =>
        Assert.Equal(connections, Operations.OpenFileLimit.Connections(limits));

    [Fact]
    public async Task Bad_options_are_refused_before_anything_starts()
    {
        // Postgres is chosen without saying how to reach it, which is the first fault. The next
        // two calls go back to Sqlite, so that only the listen address or the proxy entry is
        // wrong. The folder has a fresh name, and its absence at the end shows that the checks
        // come before anything is created.
        var missing = new CampaignServerOptions { DataDir = Path.Combine(Path.GetTempPath(), "never-" + Guid.NewGuid().ToString("N")), Storage = CampaignStorage.Postgres };

        await Assert.ThrowsAsync<ArgumentException>(() => CampaignServer.StartAsync(missing));
        await Assert.ThrowsAsync<ArgumentException>(() => CampaignServer.StartAsync(missing with { Storage = CampaignStorage.Sqlite, ListenAddress = "localhost; rm" }));
        await Assert.ThrowsAsync<ArgumentException>(() => CampaignServer.StartAsync(missing with { Storage = CampaignStorage.Sqlite, TrustedProxies = ["load-balancer"] }));
        Assert.False(Directory.Exists(missing.DataDir));
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_refused_and_left_as_it_is()
    {
        var dataDir = Directory.CreateTempSubdirectory("polerunner-newer-").FullName;
        try
        {
            var options = new CampaignServerOptions { DataDir = dataDir, Log = _ => { } };
            // The first start creates the database with its schema; the server is disposed at once
            // so that the file can be changed with nobody using it.
            await (await CampaignServer.StartAsync(options)).DisposeAsync();
            var path = Path.Combine(dataDir, Storage.CampaignStores.SqliteFileName);
            await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
            {
                await connection.OpenAsync();
                await using var bump = connection.CreateCommand();
                bump.CommandText = "INSERT INTO schema_version (version) VALUES (99)";
                await bump.ExecuteNonQueryAsync();
            }

            var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => CampaignServer.StartAsync(options));

            Assert.Contains("schema version 99 is newer", refusal.Message);
        }
        finally
        {
            // Pooled connections can keep the database file open after they are disposed, and on
            // Windows an open file would stop the folder from being deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [PostgresFact]
    public async Task A_server_on_postgresql_reports_health_and_a_second_instance_shares_its_database()
    {
        await using var first = await TestServer.StartAsync(CampaignStorage.Postgres, seedDemo: true);
        // The copied options keep the database settings and change only the folder and the log, so
        // whatever the two servers share must pass through PostgreSQL.
        await using var second = await CampaignServer.StartAsync(first.Options with { DataDir = first.Options.DataDir + "-second", Log = _ => { } });
        using var http = new HttpClient { BaseAddress = second.BaseAddress };

        Assert.Equal("ok", await (await http.GetAsync("healthz")).Content.ReadAsStringAsync());
        // The campaigns seeded through the first server are seen by the second and are not doubled
        // by its start.
        Assert.Equal(3, (await second.Store.ListCampaignsAsync("pole-runner", CancellationToken.None)).Count);
        // Earned at one server and read at the other, so a token kept only in the first server's
        // memory would fail here.
        await first.Http.GetAsync("api/token-earned?userid=u1&campaignid=demo-kitewind&gameid=pole-runner");
        Assert.Equal("""{"campaigns":["demo-kitewind"]}""", await (await http.GetAsync("api/unlocked?gameid=pole-runner&userid=u1")).Content.ReadAsStringAsync());
    }
}
