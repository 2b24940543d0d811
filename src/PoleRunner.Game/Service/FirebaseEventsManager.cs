using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;

namespace Zendry;

/// <summary>
/// The game's named analytics events. Each is dropped (not queued) while the analytics service is not
/// ready, otherwise logged once, without parameters, to the analytics sink.
/// </summary>
public static class FirebaseEventsManager
{
    public static void GamePlayed() => Send("Game_Played");

    public static void PlayedAfterWinning() => Send("Player_After_Winning");

    public static void CampaignsPlayed(string campaignID) => Send(campaignID + "_Played");

    public static void CouponsUnlocked(string campaignID) => Send(campaignID + "_Unlocked");

    public static void PlayerAfterWinningCoupon() => Send("Played_After_Unlocked_Coupon");

    public static void UserEnteredEmail() => Send("User_Entered_Email");

    private static void Send(string eventName)
    {
        if (!FireBaseInitializer.FirebaseInitialized)
        {
            return;
        }

        Engine.Current?.TryGetService<IAnalyticsSink>()?.LogEvent(eventName);
    }
}
