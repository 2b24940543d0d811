using System.Net;

namespace PoleRunner.CampaignServer;

/// <summary>Which database holds the campaigns.</summary>
public enum CampaignStorage
{
    /// <summary>One SQLite file in the data folder: one machine.</summary>
    Sqlite,

    /// <summary>A PostgreSQL database that several instances may share.</summary>
    Postgres,
}

/// <summary>How a campaign server is started. <see cref="Validate"/> runs before anything is opened.</summary>
public sealed record CampaignServerOptions
{
    /// <summary>Holds the SQLite database (with <see cref="CampaignStorage.Sqlite"/>) and the files folder.</summary>
    public required string DataDir { get; init; }

    public CampaignStorage Storage { get; init; } = CampaignStorage.Sqlite;

    /// <summary>The PostgreSQL connection string; required with <see cref="CampaignStorage.Postgres"/>.</summary>
    public string? ConnectionString { get; init; }

    /// <summary>The address Kestrel listens on.</summary>
    public string ListenAddress { get; init; } = "127.0.0.1";

    /// <summary>The port; 0 takes any free one (see <see cref="CampaignServer.BaseAddress"/>).</summary>
    public int Port { get; init; }

    /// <summary>
    /// Where clients fetch logos and models (a load balancer or a file host in front of the files);
    /// null serves them from the server's own address.
    /// </summary>
    public Uri? PublicFilesAddress { get; init; }

    /// <summary>
    /// Load balancers or proxies (addresses, or networks such as "10.0.0.0/8") whose X-Forwarded-For names
    /// the client that the limits count; from anyone else the header is ignored, so a client cannot pose
    /// as another. Empty: the connection's own address is the client.
    /// </summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];

    /// <summary>Seed the demo sponsors into a new database.</summary>
    public bool SeedDemo { get; init; } = true;

    /// <summary>The game the demo sponsors are seeded for.</summary>
    public string DemoGameId { get; init; } = "pole-runner";

    /// <summary>Outgoing mail; null leaves messages in the outbox.</summary>
    public SmtpSettings? Smtp { get; init; }

    /// <summary>Receives one plain line per request and the server's own notices; null writes to standard output.</summary>
    public Action<string>? Log { get; init; }

    public ServerLimits Limits { get; init; } = new();

    /// <summary>The clock; tests move it.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Throws <see cref="ArgumentException"/> naming the first bad setting.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(DataDir))
        {
            throw new ArgumentException("the server needs a data folder");
        }

        if (Storage == CampaignStorage.Postgres && string.IsNullOrWhiteSpace(ConnectionString))
        {
            throw new ArgumentException("PostgreSQL storage needs a connection string");
        }

        if (!IPAddress.TryParse(ListenAddress, out _))
        {
            throw new ArgumentException($"listen address '{ListenAddress}' is not an IP address");
        }

        if (Port is < 0 or > 65535)
        {
            throw new ArgumentException($"port {Port} is out of range");
        }

        if (PublicFilesAddress is { } files && (!files.IsAbsoluteUri || files.Scheme is not ("http" or "https")))
        {
            throw new ArgumentException($"public files address '{files}' is not an absolute http(s) address");
        }

        foreach (var proxy in TrustedProxies)
        {
            if (!IPAddress.TryParse(proxy, out _) && !IPNetwork.TryParse(proxy, out _))
            {
                throw new ArgumentException($"trusted proxy '{proxy}' is not an IP address or network");
            }
        }

        if (!Contracts.QueryRules.IsId(DemoGameId))
        {
            throw new ArgumentException($"demo game id '{DemoGameId}' is not a valid id");
        }

        Smtp?.Validate();
        Limits.Validate();
    }
}

/// <summary>An SMTP relay for the outbox. The password comes from the environment or a file, never the command line.</summary>
public sealed record SmtpSettings
{
    public required string Host { get; init; }

    public int Port { get; init; } = 587;

    /// <summary>STARTTLS when offered on a submission port, TLS on 465; false only for a relay on this machine.</summary>
    public bool UseTls { get; init; } = true;

    public string? User { get; init; }

    public string? Password { get; init; }

    public required string From { get; init; }

    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(Host) || Port is < 1 or > 65535)
        {
            throw new ArgumentException("SMTP needs a host and a port");
        }

        if (!Contracts.MailAddressRuleAttribute.IsAddress(From))
        {
            throw new ArgumentException($"SMTP sender '{From}' is not a mail address");
        }
    }
}

/// <summary>Bounds on what a client may ask and what the server answers.</summary>
public sealed record ServerLimits
{
    /// <summary>Requests per second per client address (token bucket, bursts of twice this); 0 turns the limit off.</summary>
    public int RequestsPerClientPerSecond { get; init; } = 50;

    /// <summary>Mail requests per client address per minute.</summary>
    public int MailsPerClientPerMinute { get; init; } = 5;

    /// <summary>Mails to one address per hour, across every instance (counted in the database).</summary>
    public int MailsPerAddressPerHour { get; init; } = 5;

    /// <summary>The most campaigns one document carries.</summary>
    public int CampaignsPerDocument { get; init; } = 100;

    /// <summary>The most tokens one unlocked list carries.</summary>
    public int TokensPerUser { get; init; } = 1000;

    /// <summary>Connections one client address may hold open at once (a game uses a few); trusted proxies are not counted; 0 turns the limit off.</summary>
    public int ConnectionsPerClient { get; init; } = 128;

    /// <summary>Connections held open at once in all; null for the process's open-file limit less a reserve (<see cref="Operations.OpenFileLimit"/>).</summary>
    public long? Connections { get; init; }

    public void Validate()
    {
        if (RequestsPerClientPerSecond < 0 || MailsPerClientPerMinute < 1 || MailsPerAddressPerHour < 1 || CampaignsPerDocument < 1 || TokensPerUser < 1
            || ConnectionsPerClient < 0 || Connections < 1)
        {
            throw new ArgumentException("server limits must be positive (the request and per-client connection limits may be 0: off)");
        }
    }
}
