using System.Collections;
using System.Text.Json;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using Zendry.UI;

namespace Zendry;

/// <summary>
/// Keeps the stored campaign document in step with the campaign server: once per app run, after consent,
/// it fetches the document, downloads the logo and model of each new or changed campaign, merges the
/// records into "campaigns.dat" and starts a loading pass after each merge. It also serves the
/// single-campaign documents that the ledger asks for. Its scene object survives scene loads.
/// </summary>
public sealed class DocumentDownloader : Behaviour
{
    private static DocumentDownloader? _instance;

    /// <summary>Address of the campaign document endpoint; empty sends nothing.</summary>
    public string DocumentDownloadURL = "";

    /// <summary>The stored document, as "campaigns.dat" holds it.</summary>
    public DownloadDataStructure _existingData = new();

    /// <summary>The document this run's main download received, or an empty one.</summary>
    public DownloadDataStructure DownloadedStructure = new();

    private Routine? _mainDownload;

    /// <summary>True from the start until this run's main download has ended (received, failed or not sent).</summary>
    public bool MainDownloadPending => _mainDownload is { IsFinished: false };

    private bool _duplicate;

    // How many campaigns with nothing to fetch one frame merges: a few milliseconds of the routine's work.
    private const int ReadyPerFrame = 1000;

    private readonly Queue<IEnumerable<string>> _customQueue = new();

    private Routine? _customRoutine;

    private LatestFileWriter? _writer;

    private readonly StoredCampaigns _stored = new();

    private static readonly ServerReplyKind<DownloadDataStructure> DocumentKind = new(
        "campaign document", "a campaign document", "lists", "campaigns", "data", CampaignJson.ReadDocument, d => d.data?.Length ?? 0, BodyLineNamesUrl: false);

    /// <summary>The live downloader of the running engine, looked up in the scene when the cached one is gone.</summary>
    public static DocumentDownloader? GetInstance
    {
        get
        {
            if (IsLive(_instance))
            {
                return _instance;
            }

            _instance = Engine.Current?.FindFirst<DocumentDownloader>();
            return _instance;
        }
    }

    /// <summary>The stored document.</summary>
    public DownloadDataStructure GetDownloadStructure() => _existingData;

    /// <summary>True when nothing is stored.</summary>
    public bool IsNull() => !DownloadDataStructure.HasCampaigns(_existingData);

    /// <summary>
    /// Starts the download of one document from a full address (used for earned campaigns). The downloads run
    /// one after another: a ledger of thousands of campaigns must not open thousands of requests at once.
    /// </summary>
    public void DownloadCustomContent(string url) => DownloadCustomContents([url]);

    /// <summary>
    /// Queues the downloads of several documents, each address taken from <paramref name="urls"/> only when
    /// its turn comes (a ledger of thousands builds no thousand addresses in one frame).
    /// </summary>
    public void DownloadCustomContents(IEnumerable<string> urls)
    {
        _customQueue.Enqueue(urls);
        if (_customRoutine is not { IsFinished: false })
        {
            _customRoutine = StartRoutine(DownloadQueuedContent());
        }
    }

    protected override void OnCreate()
    {
        if (IsLive(_instance) && _instance != this)
        {
            // The scene is rebuilt at every level; the first downloader lives on and this copy goes.
            _duplicate = true;
            Destroy(Owner);
        }
        else
        {
            _instance = this;
            Engine.KeepAcrossLoads(Owner);
        }

        Directory.CreateDirectory(CouponPaths.Of(Engine, CouponConstants.DataDir));
        Directory.CreateDirectory(CouponPaths.Of(Engine, CouponConstants.AssetBundlePath));
        Directory.CreateDirectory(CouponPaths.Of(Engine, CouponConstants.LogoPath));
    }

    protected override void OnStart()
    {
        if (_duplicate)
        {
            return;
        }

        var path = CouponPaths.Of(Engine, CouponConstants.SerializedDataPath);
        var text = StoredJsonFile.Read(path, StoredJsonFile.MostDocumentBytes, "data", out var tooMany);
        if (tooMany is not null)
        {
            CorruptFile.MoveAside(path, tooMany);
        }
        else if (text.Length > 0)
        {
            try
            {
                // Stored by an earlier version, which kept records it refused files for.
                _existingData = new RefusedRecords().KeepAllowedIds(CampaignJson.ReadDocument(text) ?? new DownloadDataStructure());
            }
            catch (JsonException e)
            {
                CorruptFile.MoveAside(path, e.Message);
                _existingData = new DownloadDataStructure();
            }
        }

        _mainDownload = StartRoutine(DownloadContent());
    }

    /// <summary>The main download: once consent is given, the game's document for this user.</summary>
    public IEnumerator DownloadContent()
    {
        yield return ServerRequest.ConsentAndAddress(Engine);

        if (DocumentDownloadURL.Length == 0)
        {
            yield break;
        }

        var url = ServerRequest.ForPlayer(DocumentDownloadURL);
        var reply = new DocumentReply();
        yield return FetchDocument(url, reply);
        if (reply.Document is { } received)
        {
            DownloadedStructure = received;
            if (DownloadDataStructure.HasCampaigns(DownloadedStructure))
            {
                SynchronizeData(DownloadedStructure);
            }
        }
    }

    /// <summary>The custom download of one document from a full address; <see cref="DownloadedStructure"/> is not touched.</summary>
    public IEnumerator DownloadContent(string url)
    {
        while (!CloseIfTermsAccepted.PrivacyPolicyAccepted)
        {
            yield return null;
        }

        if (string.IsNullOrEmpty(url))
        {
            yield break;
        }

        var reply = new DocumentReply();
        yield return FetchDocument(url, reply);
        if (DownloadDataStructure.HasCampaigns(reply.Document))
        {
            SynchronizeData(reply.Document!);
        }
    }

    private IEnumerator DownloadQueuedContent()
    {
        while (_customQueue.TryDequeue(out var urls))
        {
            foreach (var url in urls)
            {
                yield return DownloadContent(url);
            }
        }
    }

    /// <summary>Chooses the new and changed campaigns and fetches them, or merges at once when there are none.</summary>
    public void SynchronizeData(DownloadDataStructure structure)
    {
        var mostStored = ReplyLimits.For(Engine).MostStored;
        var stored = DownloadDataStructure.HasCampaigns(_existingData) ? _existingData.data!.Length : 0;
        var fetch = CampaignMerge.FetchList(structure, ReferenceFor(structure), Math.Max(0, mostStored - stored), out var leftOut);
        if (leftOut > 0)
        {
            Log.Line($"{leftOut} new campaigns not fetched or stored: at most {mostStored} are kept");
        }

        if (fetch.Count == 0)
        {
            SynchronizeDocument(structure);
        }
        else
        {
            StartRoutine(DownloadImagesAssetBundlesAndSaveJsonDataCustomData(fetch));
        }
    }

    /// <summary>Fetches each listed campaign's logo and model, merging after each one and once more at the end.</summary>
    public IEnumerator DownloadImagesAssetBundlesAndSaveJsonDataCustomData(List<DownloadDocumentFormat> list)
    {
        // Campaigns with nothing to wait for (no address that may be fetched) would each be merged, written and
        // loaded within one frame: a long document of them froze the game for hours. They are merged together
        // just before the routine next waits, which gives the same records as one merge after each, and at most
        // so many in one frame.
        var ready = new List<DownloadDocumentFormat>();
        var refused = new RefusedRecords();
        foreach (var x in list)
        {
            var fetch = CampaignFiles.Fetch(Engine, x, refused);
            if (!fetch.MoveNext())
            {
                ready.Add(x);
                if (ready.Count == ReadyPerFrame)
                {
                    SynchronizeTogether(ready);
                    refused.Report();
                    yield return null;
                }

                continue;
            }

            SynchronizeTogether(ready);
            refused.Report();
            yield return fetch.Current;
            yield return fetch;
            SynchronizeDocument(new DownloadDataStructure { data = [x] });
        }

        SynchronizeTogether(ready);
        refused.Report();
        SynchronizeDocument(new DownloadDataStructure { data = [.. list] });
    }

    /// <summary>
    /// Merges a document into the stored one (end moments from remaining lives, positions kept, no record
    /// removed), hands "campaigns.dat" to its writer on a worker and starts a loading pass.
    /// </summary>
    public void SynchronizeDocument(DownloadDataStructure? structure)
    {
        if (!DownloadDataStructure.HasCampaigns(structure))
        {
            return;
        }

        var records = WithEndMoments(structure!.data!);
        if (DownloadDataStructure.HasCampaigns(_existingData))
        {
            _existingData.data = MergeIntoStored(_existingData.data!, records);
        }
        else
        {
            _existingData = structure;
            var mostStored = ReplyLimits.For(Engine).MostStored;
            if (records.Length > mostStored)
            {
                Log.Line($"{records.Length - mostStored} new campaigns not stored: at most {mostStored} are kept");
                _existingData.data = records[..mostStored];
            }
        }

        StoreAndLoad();
    }

    // The records merged one after another in one merge (a merge walks its records in order, as single merges
    // would), then one write and one loading pass.
    private void SynchronizeTogether(List<DownloadDocumentFormat> ready)
    {
        if (ready.Count == 0)
        {
            return;
        }

        var records = WithEndMoments([.. ready]);
        ready.Clear();
        _existingData.data = MergeIntoStored(DownloadDataStructure.HasCampaigns(_existingData) ? _existingData.data! : [], records);
        StoreAndLoad();
    }

    // The store holds at most so many campaigns: a server cannot grow "campaigns.dat" (read at every start and
    // written at every merge) or the loaded campaigns without end by listing new ones.
    private DownloadDocumentFormat[] MergeIntoStored(DownloadDocumentFormat[] stored, DownloadDocumentFormat[] records)
    {
        var mostStored = ReplyLimits.For(Engine).MostStored;
        var merged = _stored.Merge(stored, records, mostStored, out var refused);
        if (refused > 0)
        {
            Log.Line($"{refused} new campaigns not stored: {mostStored} are stored already");
        }

        return merged;
    }

    // A record holds its remaining life on the wire and its end moment once stored.
    private static DownloadDocumentFormat[] WithEndMoments(DownloadDocumentFormat[] records)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        for (var i = 0; i < records.Length; i++)
        {
            // A remaining life near the largest value would wrap round to a moment long past.
            var life = records[i].campaignLength;
            records[i].campaignLength = life > long.MaxValue - now ? long.MaxValue : life + now;
        }

        return records;
    }

    private void StoreAndLoad()
    {
        _writer ??= LatestFileWriter.For(CouponPaths.Of(Engine, CouponConstants.SerializedDataPath));

        // Handed over as it is: a merge puts a new array in the stored document and never changes one in place.
        var stored = new DownloadDataStructure { data = _existingData.data };
        _writer.Write(BackgroundWork.Of(Engine), () => CampaignJson.Write(stored));
        if (LoadAllCampaigns.GetInstance is { } loader)
        {
            if (!loader.PassWouldRepeat)
            {
                loader.StartRoutine(loader.LoadData());
            }
        }
        else
        {
            Log.Line("campaigns stored, but there is no LoadAllCampaigns to load them");
        }
    }

    // Sends the request, logs and parses the reply into the given holder (left empty when there is none).
    private IEnumerator FetchDocument(string url, DocumentReply reply)
    {
        var fetch = new ServerReplyFetch<DownloadDataStructure>(DocumentKind);
        yield return fetch.Fetch(Engine, url);
        if (fetch.Taken)
        {
            // A record whose id may not name a campaign is dropped here, before it can be fetched, merged or loaded.
            reply.Document = new RefusedRecords().KeepAllowedIds(fetch.Value ?? new DownloadDataStructure());
        }
    }

    private DownloadDataStructure? ReferenceFor(DownloadDataStructure structure)
    {
        if (DownloadDataStructure.HasCampaigns(_existingData))
        {
            return _existingData;
        }

        return DownloadDataStructure.HasCampaigns(DownloadedStructure) && !ReferenceEquals(DownloadedStructure, structure)
            ? DownloadedStructure
            : null;
    }

    private static bool IsLive(DocumentDownloader? downloader) =>
        downloader is { IsAlive: true } && downloader.Engine == Engine.Current;

    private sealed class DocumentReply
    {
        public DownloadDataStructure? Document;
    }
}
