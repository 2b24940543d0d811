using System.Text;
using PoleRunner.PackModel;
using PoleRunner.Tests.Shared;
using Zendry;

namespace PoleRunner.Campaigns.Tests.Service;

/// <summary>
/// A campaign server for tests on <see cref="TestServer"/>: serves a document of the campaigns it holds,
/// each campaign's logo and model container, the ledger, and fixed answers for the other endpoints.
/// A test may replace any answer by path.
/// </summary>
internal sealed class CampaignSite : IDisposable
{
    private readonly Dictionary<string, Func<string, Answer>> _overrides = new(StringComparer.Ordinal);

    public CampaignSite()
    {
        Server = new TestServer(Answer);
    }

    public TestServer Server { get; }

    public string BaseAddress => Server.BaseAddress;

    /// <summary>The campaigns the document lists, in order.</summary>
    public List<DownloadDocumentFormat> Campaigns { get; } = [];

    /// <summary>Campaigns the single-campaign endpoint also answers for (ended ones), though the document lacks them.</summary>
    public List<DownloadDocumentFormat> Ended { get; } = [];

    /// <summary>The server's ledger for every user.</summary>
    public string[]? Ledger { get; set; } = [];

    /// <summary>Request paths (without query) in arrival order.</summary>
    public IReadOnlyList<string> Paths => [.. Server.Targets.Select(t => t.Split('?')[0])];

    /// <summary>The paths of campaign content only: documents, logos and models (not ledger, eligibility...).</summary>
    public IReadOnlyList<string> ContentPaths => [.. Paths.Where(p => p.StartsWith("/api/campaign", StringComparison.Ordinal) || !p.StartsWith("/api/", StringComparison.Ordinal))];

    /// <summary>Adds a campaign with a logo and a model served here; returns it.</summary>
    public DownloadDocumentFormat Add(string id, string timestamp = "v1", long remainingMs = 86_400_000)
    {
        var record = Record(id, timestamp, remainingMs);
        Campaigns.Add(record);
        return record;
    }

    public DownloadDocumentFormat Record(string id, string timestamp = "v1", long remainingMs = 86_400_000) => new()
    {
        campaignId = id,
        logo = $"{BaseAddress}/files/{id}/logo.png",
        companyName = "Sponsor " + id,
        description = "Offer of " + id,
        couponCode = "CODE-" + id,
        url = "https://example.invalid/" + id,
        totalCoupons = 50,
        campaignLength = remainingMs,
        winningFrequency = 0.5f,
        asset3d = $"{BaseAddress}/files/{id}/model.bin",
        targetCountry = "everywhere",
        instruction = "Show the code at the till",
        timestamp = timestamp,
    };

    /// <summary>Replaces the answer for one path (query ignored).</summary>
    public void Override(string path, Func<string, Answer> answer) => _overrides[path] = answer;

    public static byte[] LogoOf(string id) => TestPng.Rgba(2, 3, [.. Enumerable.Repeat((byte)(id.Length * 40), 2 * 3 * 4)]);

    public static byte[] ObjOf(string id) => Encoding.ASCII.GetBytes($"o {id}\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");

    public static byte[] ContainerOf(string id) => ContainerPacker.Pack(
        new ModelPart(id + ".obj", ObjOf(id)),
        new ModelPart(id + ".mtl", Encoding.ASCII.GetBytes("newmtl m\nKd 1 0 0\n")),
        []);

    public void Dispose() => Server.Dispose();

    private Answer Answer(string target)
    {
        var path = target.Split('?')[0];
        if (_overrides.TryGetValue(path, out var custom))
        {
            return custom(target);
        }

        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return path switch
        {
            "/api/campaigns" => Service.Answer.Body(CampaignJson.Write(new DownloadDataStructure { data = [.. Campaigns] })),
            "/api/unlocked" => Service.Answer.Body(CampaignJson.Write(new SavedCouponData { campaigns = Ledger })),
            "/api/campaign" => Service.Answer.Body(CampaignJson.Write(new DownloadDataStructure
            {
                data = [.. Campaigns.Concat(Ended).Where(c => target.Contains("campaignid=" + Uri.EscapeDataString(c.campaignId) + "&", StringComparison.Ordinal))],
            })),
            "/api/can-earn" => Service.Answer.Body("success", type: "text/plain"),
            "/api/eligibility" => Service.Answer.Body("true", type: "text/plain"),
            _ when segments is ["files", var id, "logo.png"] => Service.Answer.Bytes(LogoOf(id), type: "image/png"),
            _ when segments is ["files", var id, "model.bin"] => Service.Answer.Bytes(ContainerOf(id)),
            _ => Service.Answer.Body("ok", type: "text/plain"),
        };
    }
}
