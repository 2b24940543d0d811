/*
 * Runs the whole game headless against a local campaign server and checks that consent decides
 * when requests leave. A test calls Start, which keeps the devices and the session in fields for
 * Dispose to end, then looks the panel up through Panel, clicks or steps frames, and reads the
 * paths the server received. Consent and the game manager are reached through static members, so
 * process flags are reset before a game is built and again after it has ended.
 */
using PoleRunner.Game;
using PoleRunner.Game.Content.CouponUi;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Ui;
using PoleRunner.Tests.Shared;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Campaigns.Tests.Service;

/// <summary>The consent panel in the real game (scene 0 from the shipped content), against a campaign server on 127.0.0.1.</summary>
public sealed class ConsentPanelTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly CampaignSite _site = new();
    private readonly List<string> _opened = [];
    private HostDevices? _devices;
    private GameSession? _session;

    public ConsentPanelTests()
    {
        _site.Add("A");
        _site.Ledger = ["A"];
    }

    public void Dispose()
    {
        // The session ends before the devices it was started with, and the folder goes last, after
        // the game that keeps its preferences there.
        _session?.Dispose();
        _devices?.Dispose();
        ProcessFlags.Reset();
        _site.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Call this once per test: a second call would overwrite the fields and leave the first
    /// session undisposed. A storedConsent of 0 writes no preference at all, which is the state of
    /// a first start.
    /// </summary>
    private HeadlessHost Start(bool offline = false, int storedConsent = 0, bool autoplay = false)
    {
        ProcessFlags.Reset();
        if (storedConsent != 0)
        {
            // A separate store writes the value to disk before the game exists, so the game reads
            // it as one left by an earlier run.
            var prefs = new PreferenceStore(_temp.Root);
            prefs.SetInt("privacypolicypref", storedConsent);
            prefs.Save();
        }

        var host = new HeadlessHost();
        host.Engine.ErrorMode = ErrorMode.Throw;
        _devices = HostDevices.Headless(DataFolder.Resolve(_temp.Root)) with { Browser = new RecordingBrowser(_opened), Work = new InlineWorkPool() };
        _session = GameBootstrap.Start(host.Engine, new GameOptions { Seed = 3, Server = new Uri(_site.BaseAddress), Offline = offline, GameId = "demo", Autoplay = autoplay }, _devices);
        return host;
    }

    /// <summary>
    /// Looks the panel up anew at each call, since a scene load builds the scene again and a view
    /// kept from before would be stale. A hidden panel must be found too, because tests read
    /// ActiveSelf after it closes.
    /// </summary>
    private static ConsentPanelView? Panel(HeadlessHost host) =>
        host.Engine.FindByName("ConsentPanel")?.GetComponent<ConsentChoice>() is { } choice ? View(choice) : null;

    private static ConsentPanelView View(ConsentChoice choice)
    {
        Button Find(string name) => choice.Owner.Transform.Find(name)!.Owner.GetComponent<Button>()!;
        return new ConsentPanelView(choice.Owner, choice, Find("Accept"), Find("NotNow"), Find("PrivacyLink"), Find("TermsLink"));
    }

    private void AssertNothingSentFor(HeadlessHost host, int frames)
    {
        // Frames give the game its chances to send; the real 200 ms then let a request already on
        // its way reach the server before the list is read.
        host.Step(frames);
        Thread.Sleep(200);
        Assert.Empty(_site.Server.Targets);
    }

    [Fact]
    public void At_a_first_start_the_panel_covers_the_menu_nothing_is_sent_and_one_frame_after_accept_the_document_request_leaves()
    {
        var host = Start();
        var panel = Panel(host)!;
        Assert.True(panel.Root.ActiveInHierarchy);

        // A tap on the menu behind the panel does not start a run.
        host.Click(new System.Numerics.Vector2(host.Engine.Screen.Width * 0.5f, host.Engine.Screen.Height * 0.9f));
        Assert.False(GameManager.Instance.isPlaying);
        AssertNothingSentFor(host, 600);
        Assert.False(FireBaseInitializer.FirebaseInitialized);

        host.Engine.Ui.Layout();
        // Press and release are set by hand, not through Click, so that the test counts the frames
        // itself: the first step takes the accept, and the second is the one in which the request
        // must leave.
        host.PointerDown(panel.Accept.ScreenRect.Center);
        host.Engine.Input.SetPointer(panel.Accept.ScreenRect.Center, held: false);
        host.Step();
        Assert.True(CloseIfTermsAccepted.PrivacyPolicyAccepted);
        Assert.False(panel.Root.ActiveSelf);
        host.Step();

        // No frame is stepped during this wait, so it allows for the network's delay but not for a
        // request sent late.
        Assert.True(SpinWait.SpinUntil(() => _site.Paths.Contains("/api/campaigns"), TimeSpan.FromSeconds(10)));
        host.Step(3);
        Assert.Equal(1, host.Engine.GetService<IPreferences>().GetInt("privacypolicypref"));
    }

    [Fact]
    public void Stored_consent_hides_the_panel_as_it_is_created_and_the_requests_start_from_the_first_frame()
    {
        // An accept stores 1; the 7 here shows that another nonzero value counts as consent as
        // well.
        var host = Start(storedConsent: 7);

        // No frame has been stepped since Start, so the panel must have been hidden while the
        // scene was built.
        Assert.False(Panel(host)!.Root.ActiveSelf);
        Assert.True(CloseIfTermsAccepted.PrivacyPolicyAccepted);
        // The eligibility report waits for the analytics start-up on a worker, so frames go on while we wait.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        bool AllSent() => _site.Paths.Contains("/api/campaigns") && _site.Paths.Contains("/api/unlocked") && _site.Paths.Contains("/api/eligibility");
        while (!AllSent() && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(5);
        }
        Assert.True(AllSent());
    }

    [Fact]
    public void Not_now_closes_the_panel_for_this_run_sends_nothing_and_the_game_plays_as_before()
    {
        var host = Start();
        host.Click(Panel(host)!.NotNow);

        Assert.False(Panel(host)!.Root.ActiveSelf);
        host.Click(new System.Numerics.Vector2(host.Engine.Screen.Width * 0.5f, host.Engine.Screen.Height * 0.6f));
        Assert.True(GameManager.Instance.isPlaying);

        // Loading the scene again creates the panel anew, so the refusal has to outlive the scene.
        // It is not stored, as the 0 read below shows.
        host.Engine.Scenes.Load(0);
        host.Step(2);
        Assert.False(Panel(host)!.Root.ActiveSelf);
        AssertNothingSentFor(host, 600);
        Assert.Equal(0, host.Engine.GetService<IPreferences>().GetInt("privacypolicypref"));
    }

    [Fact]
    public void The_two_links_open_the_privacy_policy_and_the_terms_pages_the_coupon_settings_name()
    {
        var host = Start();
        host.Click(Panel(host)!.PrivacyLink);
        host.Click(Panel(host)!.TermsLink);

        var settings = PoleRunner.Game.Content.CouponUi.CouponUiTuning.Current;
        Assert.Equal([settings.PrivacyPolicyUrl, settings.TermsUrl], _opened);
        Assert.All(_opened, url => Assert.StartsWith("https://", url));
        Assert.True(Panel(host)!.Root.ActiveSelf);
    }

    [Fact]
    public void An_offline_game_shows_no_panel_and_sends_nothing_even_with_stored_consent()
    {
        using var log = Log.Capture();
        var host = Start(offline: true, storedConsent: 1);

        Assert.False(Panel(host)!.Root.ActiveSelf);
        AssertNothingSentFor(host, 300);
        host.Click(new System.Numerics.Vector2(host.Engine.Screen.Width * 0.5f, host.Engine.Screen.Height * 0.6f));
        Assert.True(GameManager.Instance.isPlaying);
    }

    [Fact]
    public void The_bot_accepts_the_panel_with_the_pointer_and_then_plays()
    {
        var host = Start(autoplay: true);
        Assert.True(StepUntil(host, () => CloseIfTermsAccepted.PrivacyPolicyAccepted), "the bot never accepted");
        Assert.True(StepUntil(host, () => GameManager.Instance.isPlaying), "the bot never started a run");

        Assert.False(Panel(host)!.Root.ActiveSelf);
        Assert.True(StepUntil(host, () => _site.Paths.Contains("/api/campaigns")), "no document request was sent");
    }

    // Frames go on while the server's replies arrive in real time (the bot's play may wait for the campaigns):
    // at least 300 frames, and up to 10 s on a loaded machine.
    private static bool StepUntil(HeadlessHost host, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        for (var frame = 0; !condition(); frame++)
        {
            // Both limits must be passed before giving up. If 300 frames take 0.1 s, stepping goes
            // on until 10 s; if they take 20 s, the loop still completes all 300.
            if (frame >= 300 && DateTime.UtcNow >= deadline)
            {
                return false;
            }

            host.Step();
            Thread.Sleep(frame < 300 ? 0 : 5);
        }

        return true;
    }

    private sealed class RecordingBrowser(List<string> opened) : IBrowser
    {
        public bool Open(string url)
        {
            opened.Add(url);
            return true;
        }
    }
}
