/*
 * Checks the names under which FirebaseEventsManager's reports reach the analytics sink, and that
 * a report made while FirebaseInitialized is false is lost rather than kept for later.
 */
using Zendry;

namespace PoleRunner.Game.Tests.Gameplay;

public sealed class AnalyticsEventTests
{
    public static TheoryData<Action, string> Events => new()
    {
        { FirebaseEventsManager.GamePlayed, "Game_Played" },
        { FirebaseEventsManager.PlayedAfterWinning, "Player_After_Winning" },
        { () => FirebaseEventsManager.CampaignsPlayed("c9"), "c9_Played" },
        { () => FirebaseEventsManager.CouponsUnlocked("c9"), "c9_Unlocked" },
        { FirebaseEventsManager.PlayerAfterWinningCoupon, "Played_After_Unlocked_Coupon" },
        { FirebaseEventsManager.UserEnteredEmail, "User_Entered_Email" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_is_logged_by_name_once_analytics_is_ready_and_dropped_before(Action report, string name)
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        // The scene's own start logs Game_Played, which would break the exact comparisons below.
        scene.Analytics.Events.Clear();

        FireBaseInitializer.FirebaseInitialized = false;
        report();
        FireBaseInitializer.FirebaseInitialized = true;
        Assert.Empty(scene.Analytics.Events);

        // One entry after two reports shows that the early one was not queued.
        report();
        Assert.Equal([name], scene.Analytics.Events);
    }
}
