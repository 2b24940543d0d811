using System.Numerics;
using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>What the coupon HUD is made of.</summary>
public sealed record CouponHudView(
    SceneObject Counter,
    Label Count,
    Image Logo,
    Animator Collect,
    Animator Bloop,
    Animator CameraNudge,
    SceneObject Lights,
    ShowCoupon Reveal);

/// <summary>
/// The coupon HUD of a run: the counter (the campaign's logo beside "n/3"; shown once a run is played
/// for a campaign), the logo that flies into it on each pick, its follow-up pop, the camera's nudge, and
/// the reveal of the third logo: the campaign's model turning over golden lights.
/// </summary>
public static class CouponHud
{
    private const float CollectSeconds = 0.6f;

    // Below the pause button, left of the multiplier badge.
    private const float Top = 158;

    public static CouponHudView Build(Engine engine, SceneObject hud, SceneObject canvas, Camera camera, UiKit ui, CouponUiTuning tuning)
    {
        var ink = tuning.NamedColor("ink");
        var counter = ui.Box("CouponCounter", hud, ink.WithAlpha(0.55f), Vector2.Zero, new Vector2(14, Top), new Vector2(150, 64), 0.5f);
        var logo = ui.Icon("CouponLogo", counter.Owner, CouponArt.GlowSprite, new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(54, 54));
        logo.Pivot = new Vector2(0.5f, 0.5f);
        var bloop = logo.Owner.AddComponent<Animator>(a => a.AddState(Clips.PunchScale("Bloop", 0.45f, 0.32f, next: "Idle")).AddState(Clips.Still("Idle")));
        bloop.Enabled = false;
        var count = ui.Text("CouponCount", counter.Owner, "0/3", 36, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(80, 60), Color.White, TextAlign.Right);
        count.Pivot = new Vector2(1, 0.5f);
        counter.Owner.SetActive(false);

        // The flying logo rests exactly over the counter's logo and starts from the middle of the screen.
        var fx = engine.Create("CouponCollectFx", hud);
        var fxImage = fx.AddComponent<Image>(i => i.At(Vector2.Zero, new Vector2(14 + 34 - 27, Top + 32 - 27), new Vector2(54, 54), Vector2.Zero));
        var collect = fx.AddComponent<Animator>(a => a.AddState(Clips.Custom("Collect", CollectSeconds, false, t =>
        {
            var k = t / CollectSeconds;
            var ease = 1f - ((1f - k) * (1f - k) * (1f - k));
            var lift = MathF.Sin(k * MathF.PI) * 90f;
            return Pose.Identity with
            {
                Offset = new Vector3(220f * (1 - ease), (400f * (1 - ease)) + lift, 0),
                ScaleFactor = new Vector3(1f + (1.6f * (1 - ease))),
            };
        })));
        collect.Enabled = false;
        fx.AddComponent<CollectFxView>(v =>
        {
            v.Animator = collect;
            v.Image = fxImage;
            v.Source = logo;
        });

        var pulse = engine.Create("CameraNudgePulse", camera.Owner);
        var nudge = pulse.AddComponent<Animator>(a => a.AddState(Clips.PunchScale("Nudge", 0.07f, 0.35f, next: "Rest")).AddState(Clips.Still("Rest")));
        nudge.Enabled = false;
        camera.Owner.AddComponent<CameraNudge>(n =>
        {
            n.Camera = camera;
            n.Pulse = pulse.Transform;
        });

        var lights = engine.Create("CouponLights", canvas);
        lights.AddComponent<Widget>(w => w.Fill());
        var rays = ui.Icon("Rays", lights, CouponArt.RaysSprite, new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(980, 980));
        rays.Pivot = new Vector2(0.5f, 0.5f);
        rays.Owner.AddComponent<Animator>(a => a.AddState(Clips.Custom("Breathe", 1.6f, true, t => Pose.Identity with { ScaleFactor = new Vector3(1f + (0.06f * MathF.Sin(2 * MathF.PI * t / 1.6f))) })));
        lights.SetActive(false);

        var reveal = engine.Create("CouponReveal", canvas);
        reveal.AddComponent<Widget>(w => w.Fill());
        ui.Text("Title", reveal, "COUPON UNLOCKED!", 50, new Vector2(0.5f, 0.17f), Vector2.Zero, new Vector2(500, 72), tuning.NamedColor("gold"));
        // Over the bright rays the hint sits on a dark pill so that it reads.
        var hintPill = ui.Box("HintPill", reveal, ink.WithAlpha(0.6f), new Vector2(0.5f, 0.17f), new Vector2(0, 58), new Vector2(420, 44), 0.5f);
        ui.Text("Hint", hintPill.Owner, "your code is waiting at the finish", 24, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 40), Color.White);
        var holder = engine.Create("RevealHolder", reveal);
        var fit = holder.AddComponent<FitInsideBox>(f =>
        {
            f.SizeXYZ = true;
            f.Size = f.SizeY = f.SizeZ = 1f;
        });
        engine.Create("RevealView", reveal).AddComponent<ModelView>(v =>
        {
            v.At(new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(420, 420));
            v.Subject = holder.Transform;
            v.Distance = 2.6f;
        });
        reveal.AddComponent<RevealModel>(r =>
        {
            r.Holder = fit;
            r.Lights = lights;
            r.Seconds = tuning.RevealSeconds;
        });
        // The turning behaviour sits apart from the reveal so that it keeps turning it while hidden.
        var show = engine.Create("ShowCoupon").AddComponent<ShowCoupon>(s =>
        {
            s.Coupon = reveal;
            s.CouponRotationPerSecond = tuning.RevealSpin;
        });

        return new CouponHudView(counter.Owner, count, logo, collect, bloop, nudge, lights, show);
    }
}
