using System.Collections;
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Ui;

namespace Zendry.UI;

/// <summary>
/// The coupon information panel: a campaign's logo, sponsor, offer, instructions and guideline, a fitted
/// preview of its model, and the visit, copy and play buttons. Showing a campaign from the selection asks
/// the server whether its coupon can still be earned; the answer decides how many logos the run gets.
/// </summary>
public sealed class ShowCouponInformation : Behaviour
{
    /// <summary>The latest eligibility answer for the campaign shown by any panel.</summary>
    public static bool CanShow;

    public Image CouponImage = null!;
    public Label Name = null!;
    public Label Offer = null!;
    public Label Description = null!;
    public Label? CollectionGuideline;
    public string CouponCode = "";
    public string URL = "";
    public DownloadStructureOnMemorySingleData? RefData;
    public bool HasData;
    public SceneObject? ParentTransform;

    /// <summary>Fills the panel with a campaign; <paramref name="checkCanLoad"/> starts the server's eligibility check.</summary>
    public void ShowCouponInfo(DownloadStructureOnMemorySingleData data, bool hasData, bool checkCanLoad)
    {
        RefData = data;
        CouponImage.Sprite = data.Logo is { } logo ? new Sprite(logo.Name, logo) : null;
        Name.Text = data.CompanyName ?? "";
        Description.Text = data.Instruction ?? "";
        Offer.Text = data.Description ?? "";
        CouponCode = data.CouponCode ?? "";
        URL = data.Url ?? "";
        if (CollectionGuideline is not null)
        {
            CollectionGuideline.Text = data.TargetCountry ?? "";
        }

        HasData = hasData;
        if (checkCanLoad)
        {
            UserManager.GetInstance?.CheckCanEarnCoupon(CanShowData, data.CampaignId ?? "");
        }

        if (ParentTransform is { IsAlive: true } holder && holder.Transform.ChildCount > 0)
        {
            holder.Transform.LocalScale = Vector3.One;
            Engine.Destroy(holder.Transform.GetChild(0).Owner);
        }

        if (data.Asset3d is { IsAlive: true } && ParentTransform is { IsAlive: true })
        {
            StopAllRoutines();
            StartRoutine(ShowCoupon(data));
        }
    }

    /// <summary>The eligibility check's answer.</summary>
    public void CanShowData(bool canShow) => CanShow = canShow;

    /// <summary>Opens the sponsor's page (only an absolute http or https address opens).</summary>
    public void VisitURL() => Engine.GetService<IBrowser>().Open(URL);

    /// <summary>Places the campaign's logos for a run and closes the panel's container.</summary>
    public void PlayGame()
    {
        if (HasData)
        {
            if (Engine.FindFirst<CouponsPopulator>() is { } populator)
            {
                if (RefData is not null)
                {
                    populator.AddCouponItem(RefData, CanShow);
                }
            }
            else
            {
                Log.Line("Play for a coupon: no logo populator in the scene, no logos placed");
            }

            if (RefData?.Logo is { } logo && CouponsManager.GetInstance is { } manager)
            {
                manager.CouponsButtonLogo.Sprite = new Sprite(logo.Name, logo);
            }
        }

        Transform.Parent?.Owner.SetActive(false);
    }

    /// <summary>Puts the coupon code on the clipboard.</summary>
    public void ClickToCopy() => Engine.GetService<IClipboard>().Text = CouponCode;

    private IEnumerator ShowCoupon(DownloadStructureOnMemorySingleData data)
    {
        yield return null;
        if (data.Asset3d is not { IsAlive: true } model || ParentTransform is not { IsAlive: true } holder)
        {
            yield break;
        }

        var copy = Engine.Instantiate(model, holder.Transform);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.SetActive(true);
        holder.GetComponent<FitInsideBox>()?.FitIt(0);
    }
}
