using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;

namespace Zendry.UI;

/// <summary>
/// Places a campaign's logo pickups on the track between its "Start" and "Finish" children: three when
/// the coupon can still be earned, otherwise one, or two with even odds. Each carries a fitted copy of
/// the campaign's model.
/// </summary>
public sealed class CouponsPopulator : Behaviour
{
    private List<SceneObject> _childrens = [];

    public SceneObject? Coupon;
    public LogoCoupons CouponItemParent = null!;

    /// <summary>Places the pickups for <paramref name="data"/>; <paramref name="makeCollectPossible"/> is the latest eligibility answer.</summary>
    public void AddCouponItem(DownloadStructureOnMemorySingleData data, bool makeCollectPossible)
    {
        if (data.Asset3d is not { IsAlive: true } model)
        {
            return;
        }

        if (_childrens.Count == 0)
        {
            Log.Line("Coupon logos not placed: the populator has no start and end markers");
            return;
        }

        Coupon = model;
        var template = CouponItemParent.Transform;
        model.Transform.Position = template.Position;
        model.Transform.LocalRotation = System.Numerics.Quaternion.Identity;

        var random = Engine.GetService<GameRandom>();
        var t1 = random.Range(0.2f, 0.25f);
        var t2 = random.Range(0.4f, 0.5f);
        var t3 = random.Range(0.7f, 0.8f);
        var a = (_childrens.Find(c => c.Tag == "Start") ?? _childrens[0]).Transform.Position;
        var b = (_childrens.Find(c => c.Tag == "Finish") ?? _childrens[^1]).Transform.Position;

        Place(t1, a, b);
        if (!makeCollectPossible && random.Range(0, 2) != 1)
        {
            return;
        }

        Place(t2, a, b);
        if (!makeCollectPossible)
        {
            return;
        }

        Place(t3, a, b);
        FirebaseEventsManager.CampaignsPlayed(CurrentCampaign.Get()?.CampaignId ?? "");
    }

    protected override void OnEnable()
    {
        _childrens = [];
        foreach (var child in Transform.Children)
        {
            _childrens.Add(child.Owner);
        }
    }

    private void Place(float t, System.Numerics.Vector3 a, System.Numerics.Vector3 b)
    {
        var template = CouponItemParent.Transform;
        var pickup = Engine.Instantiate(CouponItemParent.Owner, template.Position, template.Rotation);
        var model = Engine.Instantiate(Coupon!);
        pickup.SetActive(true);
        model.SetActive(true);
        model.Transform.SetParent(pickup.Transform, keepWorldPlacement: true);
        pickup.GetComponent<FitInsideBox>()?.FitIt(0);
        pickup.Transform.Position = new System.Numerics.Vector3(a.X + (t * (b.X - a.X)), template.Position.Y, a.Z + (t * (b.Z - a.Z)));
    }
}
