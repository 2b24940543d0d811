using System.Collections;
using System.Text.Json;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using Zendry.UI;

namespace Zendry;

/// <summary>
/// The ledger of unlocked coupons: the device's copy in "unlockedCoupon.dat", extended when a coupon is
/// earned, and reconciled with the server's copy at every start, after consent. The device's ledger wins:
/// the server is sent the tokens it lacks; only a device without a ledger takes the server's. Earned
/// campaigns the campaign document lacks are asked for one by one.
/// </summary>
public sealed class UnlockedCampaignCouponsDownloader : Behaviour
{
    /// <summary>Address of the server's ledger endpoint; empty sends nothing.</summary>
    public string SavedCouponImageDownloadUrl = "";

    /// <summary>Address of the single-campaign document endpoint; empty sends nothing.</summary>
    public string CustomDocumentDownloadUrl = "";

    private static UnlockedCampaignCouponsDownloader? _instance;

    private SavedCouponData? _existingCoupons;

    private static readonly ServerReplyKind<SavedCouponData> LedgerKind = new(
        "coupon ledger", "a ledger", "holds", "ids", "campaigns", CampaignJson.ReadLedger, l => l.campaigns?.Length ?? 0, BodyLineNamesUrl: true);

    /// <summary>The server's ledger as last downloaded; none until a download succeeds.</summary>
    public SavedCouponData? DownloadedCoupons;

    /// <summary>The live ledger of the running engine, looked up in the scene when the cached one is gone.</summary>
    public static UnlockedCampaignCouponsDownloader? GetInstance
    {
        get
        {
            if (_instance is { IsAlive: true } live && live.Engine == Engine.Current)
            {
                return live;
            }

            _instance = Engine.Current?.FindFirst<UnlockedCampaignCouponsDownloader>();
            return _instance;
        }
    }

    /// <summary>The device's ledger as held in memory; none when nothing is stored.</summary>
    public SavedCouponData? GetSavedCouponData() => _existingCoupons;

    /// <summary>A coupon was earned: appended to the device's ledger (even when already there), saved, and sent to the server.</summary>
    public void TokenEarned(string campaignID)
    {
        _existingCoupons ??= new SavedCouponData();
        _existingCoupons.campaigns = [.. _existingCoupons.campaigns ?? [], campaignID];
        Save();
        UserManager.GetInstance?.TokenEarned(campaignID);
    }

    /// <summary>Reconciles the two ledgers and asks for the documents of earned campaigns the stored document lacks.</summary>
    public void AppendDataToServer()
    {
        var user = UserManager.GetInstance;
        if (_existingCoupons?.campaigns is { Length: > 0 } device)
        {
            var server = new HashSet<string?>(DownloadedCoupons?.campaigns ?? [], StringComparer.Ordinal);
            user?.TokensEarned([.. device.Where(id => !server.Contains(id))]);
        }
        else
        {
            _existingCoupons = DownloadedCoupons;
            if (_existingCoupons is not null)
            {
                Save();
            }
        }

        var downloader = DocumentDownloader.GetInstance;
        var document = DownloadDataStructure.HasCampaigns(downloader?._existingData) ? downloader!._existingData : downloader?.DownloadedStructure;
        if (_existingCoupons?.campaigns is not { Length: > 0 } earned || downloader is null || CustomDocumentDownloadUrl.Length == 0)
        {
            return;
        }

        // The device id is read once for the whole list: each read is a file read and a hash.
        var userId = user?.GetUserID ?? "";
        var listed = new HashSet<string?>(StringComparer.Ordinal);
        foreach (var record in document?.data ?? [])
        {
            listed.Add(record.campaignId);
        }

        // Names and values of this moment; each address is built when its download's turn comes.
        var endpoint = CustomDocumentDownloadUrl;
        var (campaignName, gameName, userName, gameId) = (user?.CampaignIDParameter ?? "campaignid", user?.GameIDParameter ?? "gameid", user?.UserIDParameter ?? "userid", user?.GameID ?? "");
        string[] missing = [.. earned.Where(id => !listed.Contains(id))];
        downloader.DownloadCustomContents(missing.Select(id => ServerRequest.Address(endpoint, (campaignName, id), (gameName, gameId), (userName, userId))));
    }

    protected override void OnStart() => SynchronizeUserData();

    private void SynchronizeUserData()
    {
        var path = LedgerPath;

        // A save of the level before may still be on its way to disk.
        LatestFileWriter.For(path).Written.GetAwaiter().GetResult();
        var text = StoredJsonFile.Read(path, StoredJsonFile.MostLedgerBytes, "campaigns", out var tooMany);
        _existingCoupons = null;
        if (tooMany is not null)
        {
            // As for a file that does not parse: nothing is reconciled this start.
            CorruptFile.MoveAside(path, tooMany);
            return;
        }

        if (text.Length > 0)
        {
            try
            {
                _existingCoupons = CampaignJson.ReadLedger(text);
            }
            catch (JsonException e)
            {
                // Nothing is reconciled this start, so no merge can overwrite an earned coupon with the server's copy.
                CorruptFile.MoveAside(path, e.Message);
                return;
            }
        }

        StartRoutine(DownloadSavedCouponData());
    }

    private IEnumerator DownloadSavedCouponData()
    {
        yield return ServerRequest.ConsentAndAddress(Engine);

        if (SavedCouponImageDownloadUrl.Length == 0)
        {
            yield break;
        }

        var url = ServerRequest.ForPlayer(SavedCouponImageDownloadUrl);
        var fetch = new ServerReplyFetch<SavedCouponData>(LedgerKind);
        yield return fetch.Fetch(Engine, url);
        if (!fetch.Taken)
        {
            yield break;
        }

        DownloadedCoupons = fetch.Value;
        while (!DownloadDataStructure.HasCampaigns(DocumentDownloader.GetInstance?.DownloadedStructure))
        {
            yield return null;
        }

        AppendDataToServer();
    }

    // Written on a worker: a flush to disk on the main thread would stall the frame in which a coupon is won.
    private void Save()
    {
        var ledger = new SavedCouponData { campaigns = _existingCoupons!.campaigns };
        LatestFileWriter.For(LedgerPath).Write(BackgroundWork.Of(Engine), () => CampaignJson.Write(ledger));
    }

    private string LedgerPath => CouponPaths.Of(Engine, CouponConstants.UnlockedCouponsPath);
}
