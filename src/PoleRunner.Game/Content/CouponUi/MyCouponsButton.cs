using PoleRunner.Platform.Core;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>
/// What the menu's MY COUPONS button opens. The earned gallery shows only campaigns in memory and hides
/// itself at once when there are none, which would leave the press without an answer: until campaigns are
/// loaded the button shows the consent panel again when the player has not consented ("Not now"), and
/// otherwise says why there is nothing to show.
/// </summary>
public static class MyCouponsButton
{
    public const string OfflineText = "Coupons are off: the game is playing offline";

    public const string NotLoadedText = "Coupons have not loaded yet, try again in a moment";

    public static void Press(Engine engine, SceneObject gallery)
    {
        if (CurrentCampaign.List() is { Count: > 0 })
        {
            gallery.SetActive(true);
            return;
        }

        if (engine.FindAll<ConsentChoice>(includeInactive: true).FirstOrDefault() is { } consent && consent.AskAgain())
        {
            return;
        }

        Toast.Show(CouponServiceOptions.For(engine).IsOffline ? OfflineText : NotLoadedText);
    }
}
