using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Ui;
using Zendry.UI;

namespace Zendry;

/// <summary>
/// The level's count of collected campaign logos (0 to 3) on the HUD, the coupon reveal at the third, and
/// the coupon step of the level-clear tally: the game-played report and, for a won coupon, its panel.
/// The counter's scene object is the holder of <see cref="CouponsEarnedText"/> (the logo and "n/3");
/// the collect, follow-up and camera animations and the lights live outside it, so they still play
/// once the counter is hidden at the third logo.
/// </summary>
public sealed class CouponsManager : Behaviour
{
    private const string OutOf = "/3";

    /// <summary>True from the tally at which a coupon was won until the next game scene is enabled.</summary>
    public static bool WonCouponLastGame;

    private static CouponsManager? _instance;

    public int CouponsCount;
    public Label CouponsEarnedText = null!;
    public Image CouponsImage = null!;
    public ShowCouponInformation AfterGameFinished = null!;
    public SceneObject ThreeCouponsCollectedLightsBackground = null!;
    public Animator AnimatorReference = null!;
    public Animator BloopAnimatinReference = null!;
    public Animator GameCameraAnimationReference = null!;
    public Image CouponsButtonLogo = null!;

    /// <summary>The live instance, or the one found in the scene (not cached then).</summary>
    public static CouponsManager? GetInstance =>
        _instance is { IsAlive: true } live ? live : Engine.Current?.FindFirst<CouponsManager>();

    private SceneObject Counter => CouponsEarnedText.Owner.Transform.Parent?.Owner ?? CouponsEarnedText.Owner;

    /// <summary>One logo collected: counts it and, at the third, reveals and records the coupon.</summary>
    public void CouponsEarned()
    {
        var campaign = CurrentCampaign.Get();
        if (campaign is null)
        {
            Counter.SetActive(false);
        }

        var first = CouponsCount == 0;
        CouponsCount++;
        if (first && campaign?.Logo is { } logo)
        {
            CouponsImage.Sprite = new Sprite(logo.Name, logo);
        }

        CouponsEarnedText.Text = CouponsCount + OutOf;
        Restart(AnimatorReference);
        Restart(GameCameraAnimationReference);
        BloopAnimatinReference.Enabled = false;
        if (CouponsCount == 3)
        {
            LoadImagesOnCouponSelectionPanel.CouponCollectionCount = 0;
            ShowCoupon.GetInstance?.Show();
            if (campaign?.CampaignId is { } id)
            {
                UnlockedCampaignCouponsDownloader.GetInstance?.TokenEarned(id);
            }
            else
            {
                Log.Line("Third logo collected without a current campaign: no coupon recorded");
            }

            Counter.SetActive(false);
        }
    }

    /// <summary>The level-clear tally: reports the game played with the current campaign and opens a won coupon.</summary>
    public void ShowCouponInfo()
    {
        var campaign = CurrentCampaign.Get();
        if (campaign?.CampaignId is { } id)
        {
            UserManager.GetInstance?.GamePlayed(id);
        }

        if (CouponsCount == 3 && campaign is not null)
        {
            WonCouponLastGame = true;
            AfterGameFinished.Owner.SetActive(true);
            AfterGameFinished.ShowCouponInfo(campaign, true, false);
            FirebaseEventsManager.CouponsUnlocked(campaign.CampaignId ?? "");
        }
    }

    /// <summary>The end of the counter's collect animation: the follow-up, the earned sound, the lights at three.</summary>
    public void AnimationFinishedTrigger()
    {
        Restart(BloopAnimatinReference);
        GameCameraAnimationReference.Enabled = false;
        AnimatorReference.Enabled = false;
        AudioManagerCoupons.GetInstance?.PlayEarnedAudio();
        CouponsEarnedText.Text = CouponsCount + OutOf;
        if (CouponsCount == 3)
        {
            ThreeCouponsCollectedLightsBackground.SetActive(true);
        }
    }

    /// <summary>Hides the counter when the run is not played for a campaign.</summary>
    public void TestAgain()
    {
        if (CurrentCampaign.Get() is null)
        {
            Counter.SetActive(false);
        }
    }

    protected override void OnCreate() => _instance = this;

    protected override void OnEnable()
    {
        _instance = this;
        CouponsCount = 0;
        TestAgain();
        CouponsEarnedText.Text = CouponsCount + OutOf;
        if (WonCouponLastGame)
        {
            FirebaseEventsManager.PlayerAfterWinningCoupon();
            WonCouponLastGame = false;
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private static void Restart(Animator animator)
    {
        animator.Reset();
        animator.Enabled = true;
    }
}
