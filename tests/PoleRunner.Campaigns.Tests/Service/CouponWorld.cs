using PoleRunner.Game.Service;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;
using PoleRunner.Tests.Shared;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Campaigns.Tests.Service;

/// <summary>
/// One app run of the coupon service on a headless host: a data folder (kept across runs of one test),
/// preferences, the real HTTP service, inline background work, the analytics log, and scene 0 holding the
/// coupon service's objects. The process-wide flags start as at a fresh process.
/// </summary>
internal sealed class CouponWorld : IDisposable
{
    private readonly HttpService _http = new();

    public CouponWorld(string folder, string? baseAddress, bool selectionWaiting = true, Func<Engine, CouponServiceOptions>? options = null, ReplyLimits? limits = null)
    {
        ProcessFlags.Reset();
        LoadImagesOnCouponSelectionPanel.Loading = selectionWaiting;

        Host = new HeadlessHost();
        var engine = Host.Engine;
        engine.ErrorMode = ErrorMode.Throw;
        Data = DataFolder.Resolve(folder);
        engine.SetService(Data);
        Prefs = new PreferenceStore(folder);
        engine.SetService<IPreferences>(Prefs);
        engine.SetService<IHttpService>(_http);
        engine.SetService<IWorkPool>(new InlineWorkPool());
        if (limits is not null)
        {
            engine.SetService(limits);
        }

        Analytics = new AnalyticsLog(folder);
        engine.SetService<IAnalyticsSink>(Analytics);
        engine.SetService(options?.Invoke(engine)
            ?? (baseAddress is null ? CouponServiceOptions.Offline("demo") : CouponServiceOptions.ForServer(baseAddress, "demo")));
        engine.Scenes.Register(0, e => View = CouponServiceBuilder.Build(e)!);
        engine.Scenes.LoadNow(0);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public DataFolder Data { get; }

    public PreferenceStore Prefs { get; }

    public AnalyticsLog Analytics { get; }

    public CouponServiceView View { get; private set; } = null!;

    public DocumentDownloader Downloader => DocumentDownloader.GetInstance!;

    public LoadAllCampaigns Loader => LoadAllCampaigns.GetInstance!;

    public string CampaignsFile => Path.Combine(Data.Path, "Data", "campaigns.dat");

    public string LedgerFile => Path.Combine(Data.Path, "Data", "unlockedCoupon.dat");

    /// <summary>The stored document as the file holds it now.</summary>
    public DownloadDocumentFormat[] Stored()
    {
        var text = FileManager.GetFile(CampaignsFile);
        return text.Length == 0 ? [] : CampaignJson.ReadDocument(text)?.data ?? [];
    }

    public void Accept()
    {
        CloseIfTermsAccepted.PrivacyPolicyAccepted = true;
    }

    /// <summary>
    /// From now on every frame of <see cref="RunUntil"/> is followed by a wait for the replies to the requests
    /// sent so far, not by a millisecond of real time: for servers that answer at once, so that frame counts
    /// do not depend on the machine's load.
    /// </summary>
    public void AnswerEachFrame()
    {
        var settled = new SettledHttp(_http);
        Engine.SetService<IHttpService>(settled);
        _betweenFrames = settled.WaitForReplies;
    }

    private Action _betweenFrames = () => Thread.Sleep(1);

    /// <summary>Steps frames until the condition holds; waits a little real time between frames so replies can arrive.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Host.Step();
            _betweenFrames();
        }

        Assert.True(condition(), "condition not met in time");
    }

    /// <summary>Steps frames until every loading pass has ended (at least one having run) and nothing is in flight.</summary>
    public void RunUntilLoaded(int campaigns, int maxFrames = 4000) =>
        RunUntil(() => Loader.OnMemoryData?.MemoryDataList.Count >= campaigns && Loader.LoadComplete, maxFrames);

    public void Dispose()
    {
        _http.Dispose();
        ProcessFlags.Reset();
    }
}
