using System.Security.Cryptography;
using System.Text;
using PoleRunner.CampaignServer.Contracts;
using PoleRunner.CampaignServer.Storage;
using PoleRunner.PackModel;
using PoleRunner.Platform.Models;

namespace PoleRunner.CampaignServer.Admin;

/// <summary>
/// Adds, replaces and ends campaigns. Input is checked whole before anything is written; a refusal is an
/// <see cref="AdminException"/> with a message for the operator, and then nothing was stored.
/// </summary>
public sealed class CampaignAdmin(ICampaignStore store, CampaignFiles files, TimeProvider time)
{
    public const int MaxLogoBytes = 2 * 1024 * 1024;
    public const int MaxModelBytes = 32 * 1024 * 1024;
    public const int MaxTotalCoupons = 100_000_000;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly byte[] JpegSignature = [0xFF, 0xD8, 0xFF];

    /// <summary>The admin's clock.</summary>
    public DateTimeOffset Now => time.GetUtcNow();

    /// <summary>Packs the model, writes the files and stores a new campaign; refuses an id already taken.</summary>
    public async Task<Campaign> AddAsync(NewCampaign input, CancellationToken cancel)
    {
        var (campaign, container) = Prepare(input);
        if (await store.FindCampaignAsync(campaign.CampaignId, cancel) is not null)
        {
            throw new AdminException($"campaign '{campaign.CampaignId}' exists already (use replace to change it)");
        }

        var hadFiles = files.Exists(campaign.CampaignId);
        await files.WriteAsync(campaign.CampaignId, input.Logo, container, cancel);
        if (!await store.AddCampaignAsync(campaign, cancel))
        {
            // Another admin stored the id first; its files are the ones to keep only if they were there before.
            if (!hadFiles)
            {
                files.Delete(campaign.CampaignId);
            }

            throw new AdminException($"campaign '{campaign.CampaignId}' exists already (use replace to change it)");
        }

        return campaign;
    }

    /// <summary>Replaces a campaign's texts, files, coupon count and end; the coupons issued stay counted.</summary>
    public async Task<Campaign> ReplaceAsync(NewCampaign input, CancellationToken cancel)
    {
        var (campaign, container) = Prepare(input);
        var existing = await store.FindCampaignAsync(campaign.CampaignId, cancel)
            ?? throw new AdminException($"no campaign '{campaign.CampaignId}'");
        if (campaign.TotalCoupons < existing.Issued)
        {
            throw new AdminException($"campaign '{campaign.CampaignId}' has issued {existing.Issued} coupons already, more than {campaign.TotalCoupons}");
        }

        await files.WriteAsync(campaign.CampaignId, input.Logo, container, cancel);
        await store.UpdateCampaignAsync(campaign with { CreatedAtMs = existing.CreatedAtMs }, cancel);
        return campaign;
    }

    /// <summary>Ends a campaign now: it leaves the documents and earns nothing more.</summary>
    public async Task EndAsync(string campaignId, CancellationToken cancel)
    {
        CheckId("campaign id", campaignId);
        if (!await store.EndCampaignAsync(campaignId, time.GetUtcNow().ToUnixTimeMilliseconds(), cancel))
        {
            throw new AdminException(await store.FindCampaignAsync(campaignId, cancel) is null
                ? $"no campaign '{campaignId}'"
                : $"campaign '{campaignId}' has ended already");
        }
    }

    /// <summary>
    /// The version of a campaign's texts and files: a hash over them, so it changes when one of them
    /// changes and only then, and every instance computes the same one.
    /// </summary>
    public static string VersionOf(NewCampaign input, byte[] container)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var text in new[] { input.CompanyName, input.Description, input.CouponCode, input.Url, input.TargetCountry, input.Instruction })
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            hash.AppendData(BitConverter.GetBytes(bytes.Length));
            hash.AppendData(bytes);
        }

        hash.AppendData(BitConverter.GetBytes(input.Logo.Length));
        hash.AppendData(input.Logo);
        hash.AppendData(container);
        return Convert.ToHexStringLower(hash.GetHashAndReset(), 0, 12);
    }

    /// <summary>
    /// Refuses bad input as <see cref="AddAsync"/> would, without a store: a tool checks a campaign before it
    /// opens (and perhaps makes) a database.
    /// </summary>
    public static void Check(NewCampaign input, DateTimeOffset now) => Prepare(input, now);

    private (Campaign Campaign, byte[] Container) Prepare(NewCampaign input) => Prepare(input, time.GetUtcNow());

    private static (Campaign Campaign, byte[] Container) Prepare(NewCampaign input, DateTimeOffset now)
    {
        CheckId("campaign id", input.CampaignId);
        CheckId("game id", input.GameId);
        // The name heads the coupon mail's subject and the code sits on a line of its own: one line each.
        CheckText("company name", input.CompanyName, 1, 100, lines: false);
        CheckText("description", input.Description, 0, 1000);
        CheckText("coupon code", input.CouponCode, 1, 100, lines: false);
        CheckText("target country", input.TargetCountry, 0, 200);
        CheckText("instruction", input.Instruction, 0, 2000);
        if (input.Url.Length > 0 && (!Uri.TryCreate(input.Url, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https") || input.Url.Length > 2000))
        {
            throw new AdminException($"url '{input.Url}' is not an absolute http(s) address");
        }

        if (input.TotalCoupons is < 1 or > MaxTotalCoupons)
        {
            throw new AdminException($"the number of coupons must be from 1 to {MaxTotalCoupons}, not {input.TotalCoupons}");
        }

        if (!float.IsFinite(input.WinningFrequency) || input.WinningFrequency is < 0 or > 1)
        {
            throw new AdminException($"the winning frequency must be from 0 to 1, not {input.WinningFrequency}");
        }

        if (input.EndsAt <= now)
        {
            throw new AdminException($"the end date {input.EndsAt:u} has passed");
        }

        if (input.Logo.Length is 0 or > MaxLogoBytes || !(input.Logo.AsSpan().StartsWith(PngSignature) || input.Logo.AsSpan().StartsWith(JpegSignature)))
        {
            throw new AdminException($"the logo must be a PNG or JPEG image of at most {MaxLogoBytes / 1024} KiB");
        }

        ModelPart[] parts = [input.Obj, input.Mtl, .. input.Images];
        foreach (var part in parts)
        {
            if (!PlainFileName.IsPlain(part.Name) || part.Name == Zendry.ObjFileUnpacker.SBAt)
            {
                throw new AdminException($"model file name {PlainFileName.Quote(part.Name)} is not a plain file name");
            }
        }

        if (parts.Select(p => p.Name).Distinct(StringComparer.OrdinalIgnoreCase).Count() != parts.Length)
        {
            throw new AdminException("two model files have the same name");
        }

        if (parts.Sum(p => (long)p.Bytes.Length) > MaxModelBytes)
        {
            throw new AdminException($"the model's files must stay below {MaxModelBytes / (1024 * 1024)} MiB together");
        }

        var container = ContainerPacker.Pack(input.Obj, input.Mtl, input.Images);
        var campaign = new Campaign
        {
            CampaignId = input.CampaignId,
            GameId = input.GameId,
            CompanyName = input.CompanyName,
            Description = input.Description,
            CouponCode = input.CouponCode,
            Url = input.Url,
            TargetCountry = input.TargetCountry,
            Instruction = input.Instruction,
            TotalCoupons = input.TotalCoupons,
            WinningFrequency = input.WinningFrequency,
            EndsAtMs = input.EndsAt.ToUnixTimeMilliseconds(),
            Version = VersionOf(input, container),
            CreatedAtMs = now.ToUnixTimeMilliseconds(),
        };
        return (campaign, container);
    }

    private static void CheckId(string what, string id)
    {
        if (!QueryRules.IsId(id))
        {
            throw new AdminException($"{what} {PlainFileName.Quote(id)} must be 1 to 64 letters, digits, '-' or '_'");
        }
    }

    private static void CheckText(string what, string text, int min, int max, bool lines = true)
    {
        if (text.Length < min || text.Length > max)
        {
            throw new AdminException(min > 0 ? $"the {what} must be {min} to {max} characters" : $"the {what} must be at most {max} characters");
        }

        if (text.Any(c => char.IsControl(c) && !(lines && c is ('\n' or '\t'))))
        {
            throw new AdminException(lines ? $"the {what} holds a control character" : $"the {what} must be one line without control characters");
        }
    }
}
