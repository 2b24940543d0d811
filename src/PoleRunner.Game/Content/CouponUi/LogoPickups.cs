using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;
using PoleRunner.Platform.Rendering;
using Zendry.UI;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>What the logo pickups are made of.</summary>
public sealed record LogoPickupsView(CouponsPopulator Populator, LogoCoupons Template, ParticleEffect Burst);

/// <summary>
/// The campaign logo pickups: the populator with its "Start" and "Finish" markers (kept at the start
/// of the track and at its end line), the pickup template (a trigger that spins and fits the
/// campaign's model in its box) and the one burst shared by every pickup.
/// </summary>
public static class LogoPickups
{
    public static LogoPickupsView Build(Engine engine, SceneObject templates, SceneObject finishLine, CouponUiTuning tuning)
    {
        var burst = engine.Create("LogoBurst").AddComponent<ParticleEffect>(p =>
        {
            p.EmissionRate = 0;
            p.Duration = 0.1f;
            p.Lifetime = 0.8f;
            p.StartSpeed = 7f;
            p.StartSize = 0.24f;
            p.EndSizeFactor = 0.1f;
            p.Gravity = 8f;
            p.Spread = 1.3f;
            p.ShapeRadius = 0.4f;
            p.StartColor = tuning.NamedColor("gold");
            p.AlternateColor = tuning.NamedColor("accent");
        });

        var template = engine.Create("LogoCoupon", templates);
        template.Transform.Position = new Vector3(0, tuning.PickupHeight, 0);
        template.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(tuning.PickupBox * 1.1f);
        });
        template.AddComponent<FitInsideBox>(f =>
        {
            f.SizeXYZ = true;
            f.Size = f.SizeY = f.SizeZ = tuning.PickupBox;
        });
        var logo = template.AddComponent<LogoCoupons>(l =>
        {
            l.RotationSpeed = tuning.LogoSpin;
            l.Particle = burst;
            l.NoObstacleDistance = tuning.ClearingRadius;
        });
        template.AddComponent<ClearWhenNear>();
        var gold = tuning.NamedColor("gold");
        template.AddComponent<PickupHalo>(h =>
        {
            h.Ring = new Material("LogoRing", gold) { Unlit = true };
            h.Beam = new Material("LogoBeam", tuning.NamedColor("copy").WithAlpha(0.55f)) { Unlit = true, Transparent = true };
        });

        var populatorObject = engine.Create("CouponsPopulator");
        var start = engine.Create("TrackStart", populatorObject);
        start.Tag = "Start";
        var finish = engine.Create("TrackFinish", populatorObject);
        finish.Tag = "Finish";
        populatorObject.AddComponent<TrackEndMarkers>(m =>
        {
            m.Start = start.Transform;
            m.Finish = finish.Transform;
            m.FinishLine = finishLine.Transform;
        });
        var populator = populatorObject.AddComponent<CouponsPopulator>(p => p.CouponItemParent = logo);
        return new LogoPickupsView(populator, logo, burst);
    }
}
