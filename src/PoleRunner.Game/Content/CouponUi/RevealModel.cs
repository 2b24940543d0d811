using System.Numerics;
using PoleRunner.Platform.Core;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>
/// Fills the coupon reveal with a fitted copy of the current campaign's model when it is shown, and
/// takes the reveal and its lights down again after a few seconds.
/// </summary>
public sealed class RevealModel : Behaviour
{
    private float _shown;
    private SceneObject? _copiedFrom;

    public FitInsideBox Holder { get; set; } = null!;

    public SceneObject Lights { get; set; } = null!;

    public float Seconds { get; set; } = 3f;

    protected override void OnEnable()
    {
        _shown = 0;
        var list = LoadAllCampaigns.GetInstance?.OnMemoryData?.MemoryDataList;
        var index = CouponComponent.CouponIndex;
        if (list is null || index < 0 || index >= list.Count || list[index].Asset3d is not { IsAlive: true } model)
        {
            return;
        }

        if (model == _copiedFrom && Holder.Transform.ChildCount > 0)
        {
            return;
        }

        // The reveal is enabled once when the level's scene is built, while the campaign drawn last level is
        // still current; that copy, or any other campaign's, makes way for the one won now.
        while (Holder.Transform.ChildCount > 0)
        {
            var old = Holder.Transform.GetChild(0).Owner;
            old.Transform.SetParent(null);
            old.SetActive(false);
            Engine.Destroy(old);
        }

        _copiedFrom = model;
        var copy = Engine.Instantiate(model, Holder.Transform);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.SetActive(true);
        Holder.FitIt(0);
    }

    protected override void OnUpdate()
    {
        _shown += Time.DeltaTime;
        if (_shown >= Seconds)
        {
            Lights.SetActive(false);
            ShowCoupon.GetInstance?.Hide();
        }
    }
}
