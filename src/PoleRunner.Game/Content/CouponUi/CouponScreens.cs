using PoleRunner.Platform.Core;
using PoleRunner.Platform.Ui;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>
/// Developer entries that open scene 0 on one coupon screen with the sample campaigns, as a player
/// would get there: "coupon-gallery" (the selection with the drawn campaign's panel), "coupon-loading"
/// (the selection while the campaigns load), "coupon-info" (the panel alone), "coupon-mail" (a won
/// coupon's panel with its mail form and a toast), "coupon-earned" (the earned gallery), "coupon-run"
/// (a run played for a coupon, three logos on the track), "coupon-count" (two logos taken) and
/// "coupon-reveal" (the third logo taken). Consent counts as given. The run screens hold the game still
/// at their moment (a logo just ahead, the counter at 2/3, the lights up). Only the first load is affected.
/// </summary>
public static class CouponScreens
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, List<DownloadStructureOnMemorySingleData>> Samples = new();

    /// <summary>The entry names.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "coupon-gallery", "coupon-loading", "coupon-info", "coupon-mail", "coupon-earned", "coupon-run", "coupon-count", "coupon-reveal",
    ];

    /// <summary>Opens the named screen on a freshly built scene 0.</summary>
    public static void Open(Engine engine, string name)
    {
        // A developer screen is about what comes after consent: it is given as the accept button gives it.
        CloseIfTermsAccepted.PrivacyPolicyAccepted = true;
        engine.FindFirst<ConsentChoice>()?.Accepted();
        engine.Create("CouponScreen").AddComponent<CouponScreen>(d => d.Screen = name);
    }

    /// <summary>The sample campaigns in memory, as if they had been loaded; made once per engine.</summary>
    public static List<DownloadStructureOnMemorySingleData> Install(Engine engine, bool loaded = true)
    {
        var samples = Samples.GetValue(engine, CouponSamples.Make);
        var loader = LoadAllCampaigns.GetInstance ?? engine.Create("SampleCampaigns").AddComponent<LoadAllCampaigns>();
        loader.OnMemoryData = new DownloadStructureOnMemory { MemoryDataList = loaded ? [.. samples] : [] };
        loader.LoadComplete = loaded;
        return samples;
    }

    /// <summary>Drives the scene to the screen over its first frames.</summary>
    private sealed class CouponScreen : Behaviour
    {
        private int _frame;

        public string Screen { get; set; } = "";

        protected override void OnCreate()
        {
            CouponComponent.CouponIndex = 0;
            LoadImagesOnCouponSelectionPanel.CouponCollectionCount = 1;
            ShowCouponInformation.CanShow = true;
            Install(Engine, loaded: Screen != "coupon-loading");
            if (Screen == "coupon-loading" && DocumentDownloader.GetInstance is { } downloader)
            {
                // The stored document names campaigns that are not in memory yet: the gallery waits.
                downloader._existingData = new DownloadDataStructure { data = [new DownloadDocumentFormat { campaignId = "sample-juice" }] };
            }
        }

        protected override void OnUpdate()
        {
            _frame++;
            if (Engine.Time.TimeScale > 0 && Moment())
            {
                // Held still at the moment the screen is for, so that a picture taken later shows it.
                Engine.Time.TimeScale = 0;
            }

            var samples = Samples.GetValue(Engine, CouponSamples.Make);
            switch (Screen)
            {
                case "coupon-loading" when _frame == 90:
                    Install(Engine);
                    Enabled = false;
                    break;
                case "coupon-info" when _frame == 2:
                    // The panel alone over the shade, without the strip of tiles above it.
                    Hide("Strip");
                    break;
                case "coupon-mail" when _frame == 2:
                    Hide("CouponSelection");
                    var won = CouponsManager.GetInstance!.AfterGameFinished;
                    won.Owner.SetActive(true);
                    won.ShowCouponInfo(samples[0], true, false);
                    break;
                case "coupon-mail" when _frame == 4:
                    var form = Engine.FindFirst<MailCouponCode>()!;
                    form.Toggle!.IsOn = true;
                    form.Input!.Text = "";
                    form.SendEmail();
                    Enabled = false;
                    break;
                case "coupon-earned" when _frame == 2:
                    Hide("CouponSelection");
                    UnlockedCampaignCouponsDownloader.GetInstance?.TokenEarned(samples[0].CampaignId!);
                    UnlockedCampaignCouponsDownloader.GetInstance?.TokenEarned(samples[2].CampaignId!);
                    Press("MyCoupons");
                    break;
                case "coupon-run" or "coupon-count" or "coupon-reveal" when _frame == 3:
                    // Played as if the server had said yes, also offline: three logos.
                    ShowCouponInformation.CanShow = true;
                    Press("PlayForCoupon");
                    UIManager.Instance.StartGamePressed();
                    break;
                case "coupon-count" or "coupon-reveal" when _frame is 30 or 50 or 70:
                    // One pickup at a time is moved just ahead of the runner, who runs into it.
                    var wanted = Screen == "coupon-count" ? 2 : 3;
                    var pickup = Engine.FindAll<LogoCoupons>().FirstOrDefault();
                    if (pickup is not null && CouponsManager.GetInstance!.CouponsCount < wanted)
                    {
                        var runner = PlayerController.Instance.Transform.Position;
                        pickup.Transform.Position = new System.Numerics.Vector3(runner.X, pickup.Transform.Position.Y, runner.Z + 3);
                    }

                    break;
            }
        }

        private bool Moment()
        {
            var manager = CouponsManager.GetInstance;
            return Screen switch
            {
                "coupon-run" => Engine.FindAll<LogoCoupons>().FirstOrDefault() is { } next && next.Transform.Position.Z - PlayerController.Instance.Transform.Position.Z < 10,
                "coupon-count" => manager is { CouponsCount: 2 } && !manager.AnimatorReference.Enabled,
                "coupon-reveal" => manager is { CouponsCount: 3 } && manager.ThreeCouponsCollectedLightsBackground.ActiveSelf,
                _ => false,
            };
        }

        private void Hide(params string[] names)
        {
            foreach (var name in names)
            {
                Engine.FindByName(name)?.SetActive(false);
            }
        }

        private void Press(string name)
        {
            foreach (var button in Engine.FindAll<Button>())
            {
                if (button.Owner.Name == name && button.Owner.ActiveInHierarchy)
                {
                    button.Click();
                    return;
                }
            }
        }
    }
}
