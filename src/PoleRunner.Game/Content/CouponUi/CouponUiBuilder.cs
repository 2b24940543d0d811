using PoleRunner.Platform.Audio;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>Where the coupon UI attaches to the rest of scene 0.</summary>
public sealed record CouponUiHosts(SceneObject Menu, SceneObject Hud, Camera Camera, SceneObject Templates, SceneObject FinishLine);

/// <summary>What the coupon UI is made of.</summary>
public sealed record CouponUiView(
    CouponsManager Manager,
    AudioManagerCoupons Audio,
    Toast Toast,
    CouponHudView Hud,
    LogoPickupsView Pickups,
    SelectionGalleryView Selection,
    EarnedGalleryView Earned,
    CouponInfoView Won);

/// <summary>
/// Builds the coupon feature's part of scene 0: its sounds, the toast, the HUD counter and reveal, the
/// logo pickups, the selection and earned galleries with their panels, and the panel of a won coupon
/// that the level-clear tally opens.
/// </summary>
public static class CouponUiBuilder
{
    public static CouponUiView Build(Engine engine, SceneObject canvas, UiKit ui, CouponUiHosts hosts, CouponUiTuning? tuning = null)
    {
        tuning ??= CouponUiTuning.Current;
        var audioObject = engine.Create("CouponAudio");
        var source = audioObject.AddComponent<AudioSource>(s => s.Volume = 0.8f);
        var audio = audioObject.AddComponent<AudioManagerCoupons>(a =>
        {
            a.Source = source;
            a.ButtonClickAudioClip = CouponSounds.Button;
            a.CouponsEarnedAudio = CouponSounds.Logo;
            a.EarnedAudio = CouponSounds.Earned;
        });

        var hud = CouponHud.Build(engine, hosts.Hud, canvas, hosts.Camera, ui, tuning);
        var pickups = LogoPickups.Build(engine, hosts.Templates, hosts.FinishLine, tuning);
        CouponsManager manager = null!;
        var selection = GalleryPanel.BuildSelection(engine, canvas, hosts.Menu, ui, tuning, () =>
        {
            // A run played for a campaign shows its counter; the manager hides it again when there is none.
            hud.Counter.SetActive(true);
            manager.TestAgain();
        }, [.. hosts.Menu.Transform.Children.Select(c => c.Owner).Where(o => o.Name is "Title" or "Tagline")]);
        var earned = GalleryPanel.BuildEarned(engine, canvas, hosts.Menu, ui, tuning);
        var won = CouponInfoPanel.Build(engine, canvas, ui, tuning, new CouponInfoLayout(Play: false, Mail: true, Dim: true, Top: 110, Heading: "YOU WON A COUPON!"));
        var toast = ToastPanel.Build(engine, ui, tuning);

        manager = engine.Create("CouponsManager").AddComponent<CouponsManager>(m =>
        {
            m.CouponsEarnedText = hud.Count;
            m.CouponsImage = hud.Logo;
            m.AfterGameFinished = won.Info;
            m.ThreeCouponsCollectedLightsBackground = hud.Lights;
            m.AnimatorReference = hud.Collect;
            m.BloopAnimatinReference = hud.Bloop;
            m.GameCameraAnimationReference = hud.CameraNudge;
            m.CouponsButtonLogo = hud.Logo;
        });
        hud.Collect.StateEnded += state =>
        {
            if (state == "Collect")
            {
                manager.AnimationFinishedTrigger();
            }
        };
        return new CouponUiView(manager, audio, toast, hud, pickups, selection, earned, won);
    }
}
