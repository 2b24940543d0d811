using PoleRunner.Campaigns.Tests.Service;
using PoleRunner.Game.Content.CouponUi;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Ui;
using PoleRunner.Tests.Shared;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Game.Tests.Content.CouponUi;

/// <summary>
/// The real game with the sample campaigns in memory, as a fresh process would start it: the coupon
/// feature's class-wide values at their start values, analytics ready, and the campaign server a local
/// stand-in that answers every request ("success" for the can-earn check) and records what it got.
/// </summary>
internal sealed class CouponGame : IDisposable
{
    public CouponGame(bool consent = false, ulong seed = 1, bool autoplay = false, Action<Engine>? beforeStart = null, bool samplesLoaded = true, string? scene = null)
    {
        ProcessFlags.Reset();

        // Consent given in an earlier run, or "Not now" answered in this one: no consent panel either way.
        ConsentChoice.DeclinedThisRun = !consent;
        FireBaseInitializer.FirebaseInitialized = true;
        Server = new TestServer(target => target.StartsWith("/api/can-earn", StringComparison.Ordinal)
            ? Held(HoldCanEarn, Answer.Body(CanEarn, type: "text/plain"))
            : Held(target.StartsWith("/api/campaigns", StringComparison.Ordinal) ? HoldDocument : null, Answer.Body("ok", type: "text/plain")));
        Folder = Path.Combine(Path.GetTempPath(), "polerunner-coupons-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost();
        Engine.ErrorMode = ErrorMode.Throw;
        var headless = HostDevices.Headless(DataFolder.Resolve(Folder));
        Devices = new HostDevices
        {
            Data = headless.Data,
            Audio = headless.Audio,
            Clipboard = headless.Clipboard,
            Screenshots = headless.Screenshots,
            Vibration = headless.Vibration,
            Browser = new WebPageOpener(start => Opened.Add(start.ArgumentList.Count > 0 ? start.ArgumentList[^1] : start.Arguments)),
            Http = headless.Http,
            Work = new InlineWorkPool(),
            Control = headless.Control,
        };
        (headless.Work as IDisposable)?.Dispose();
        Engine.SetService(CouponServiceOptions.ForServer(Server.BaseAddress, "demo"));
        if (consent)
        {
            var stored = new PreferenceStore(Folder);
            stored.SetInt(MailCouponCode.PrivacyPolicyPref, 1);
            stored.Save();
        }

        beforeStart?.Invoke(Engine);
        Session = GameBootstrap.Start(Engine, new GameOptions { Seed = seed, Autoplay = autoplay, Scene = scene }, Devices);
        Samples = CouponScreens.Install(Engine, samplesLoaded);
    }

    /// <summary>What the can-earn endpoint answers.</summary>
    public string CanEarn { get; set; } = "success";

    /// <summary>When set, can-earn answers wait until it completes.</summary>
    public TaskCompletionSource? HoldCanEarn { get; set; }

    /// <summary>When set, the campaign document's answer waits until it completes.</summary>
    public TaskCompletionSource? HoldDocument { get; set; }

    public TestServer Server { get; }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public HostDevices Devices { get; }

    public GameSession Session { get; }

    /// <summary>Pages the system's opener was started for.</summary>
    public List<string> Opened { get; } = [];

    public List<DownloadStructureOnMemorySingleData> Samples { get; }

    public IPreferences Prefs => Engine.GetService<IPreferences>();

    public CouponsManager Manager => CouponsManager.GetInstance!;

    /// <summary>The server paths received (without query), in arrival order.</summary>
    public IReadOnlyList<string> Paths => [.. Server.Targets.Select(t => t.Split('?')[0])];

    /// <summary>The analytics events logged so far.</summary>
    public IReadOnlyList<string> Events()
    {
        var path = Path.Combine(Folder, AnalyticsLog.FileName);
        return File.Exists(path) ? [.. File.ReadAllLines(path).Select(l => l.Split('\t').Last())] : [];
    }

    /// <summary>The pickups on the track, in placement order.</summary>
    public List<LogoCoupons> Pickups() => [.. Engine.Roots.Select(r => r.GetComponent<LogoCoupons>()).OfType<LogoCoupons>()];

    public T Find<T>(string name)
        where T : Component =>
        Engine.FindAll<T>(includeInactive: true).First(c => c.Owner.Name == name && c.Owner.ActiveInHierarchy);

    /// <summary>Clicks a button by object name among those showing, as a player would.</summary>
    public void Click(string name)
    {
        var button = Engine.FindAll<Button>().Last(b => b.Owner.Name == name);
        Host.Click(button);
        Host.Step();
    }

    /// <summary>The selection's panel.</summary>
    public ShowCouponInformation SelectionPanel =>
        Engine.FindAll<ShowCouponInformation>(includeInactive: true).First(i => i.Transform.Parent?.Owner.Name == "CouponSelection");

    /// <summary>The earned-coupons gallery's panel.</summary>
    public ShowCouponInformation EarnedPanel =>
        Engine.FindAll<ShowCouponInformation>(includeInactive: true).First(i => i.Transform.Parent?.Owner.Name == "EarnedCoupons");

    /// <summary>Shows a sample campaign in the selection's panel and presses its play button, then starts the run.</summary>
    public void PlayFor(int index, bool canShow)
    {
        CouponComponent.CouponIndex = index;
        ShowCouponInformation.CanShow = canShow;
        var panel = SelectionPanel;
        panel.Owner.SetActive(true);
        panel.ShowCouponInfo(Samples[index], true, false);
        Host.Step();
        Click("PlayForCoupon");
        UIManager.Instance.StartGamePressed();
        Host.Step();
    }

    /// <summary>Brings a pickup to the runner, whose own contact collects it.</summary>
    public void Collect(LogoCoupons pickup)
    {
        pickup.Transform.Position = PlayerController.Instance.Transform.Position + new System.Numerics.Vector3(0, 1, 0);
        Host.Step(2);
    }

    /// <summary>Wins the level at once and steps until the level-clear tally has been shown.</summary>
    public void WinLevel()
    {
        PoleStack.Instance.atEnd = true;
        UIManager.Instance.LevelComplete();
        RunUntil(() => UIManager.Instance.levelClearUI.ActiveSelf, "level clear", 400);
        Host.Step();
    }

    /// <summary>Goes on to the next level (a new load of scene 0).</summary>
    public void NextLevel()
    {
        UIManager.Instance.NextLevel();
        Host.Step(2);
    }

    /// <summary>
    /// Steps until a condition holds, letting real time pass for replies of the local server: it gives up only after
    /// <paramref name="maxFrames"/> frames and ten seconds both, so a busy machine's slow reply still comes in time.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what = "condition", int maxFrames = 600)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; !condition() && (i < maxFrames || watch.Elapsed < TimeSpan.FromSeconds(10)); i++)
        {
            Host.Step();
            Thread.Sleep(1);
        }

        Assert.True(condition(), what + " not met in time");
    }

    private static Answer Held(TaskCompletionSource? hold, Answer answer) => hold is null ? answer : Answer.Slow(hold.Task, answer);

    public void Dispose()
    {
        HoldCanEarn?.TrySetResult();
        HoldDocument?.TrySetResult();
        Session.Dispose();
        Devices.Dispose();
        Server.Dispose();
        ProcessFlags.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
