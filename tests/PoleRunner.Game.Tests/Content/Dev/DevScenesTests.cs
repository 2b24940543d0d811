using PoleRunner.Game.Content.CouponUi;
using PoleRunner.Game.Tests.Content.CouponUi;
using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Tests.Content.Dev;

/// <summary>The developer entries of the run's own screens, opened on a first start with the campaign server up.</summary>
public sealed class DevScenesTests
{
    public static TheoryData<string, bool> RunScreens()
    {
        var data = new TheoryData<string, bool>();
        foreach (var scene in new[] { "finish", "tall", "clear", "failed", "pause", "settings", "unlock" })
        {
            data.Add(scene, false);
            data.Add(scene, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(RunScreens))]
    public void The_entry_shows_its_screen_with_neither_the_consent_panel_nor_the_campaign_selection_over_it(string scene, bool storedConsent)
    {
        // Consent not yet answered in this app run: without a stored one the consent panel comes up.
        using var game = new CouponGame(consent: storedConsent, scene: scene, beforeStart: _ => ConsentChoice.DeclinedThisRun = false);
        for (var i = 0; i < 360; i++)
        {
            // Real time passes too, for the local server's replies.
            game.Host.Step();
            Thread.Sleep(1);
        }

        Assert.False(game.Engine.FindByName("ConsentPanel")!.ActiveInHierarchy);
        Assert.False(game.Engine.FindByName("Strip")!.ActiveInHierarchy);
        Assert.True(Shows(game.Engine, scene), scene + " not shown");
    }

    private static bool Shows(Engine engine, string scene) => scene switch
    {
        "clear" or "unlock" or "finish" => UIManager.Instance.levelClearUI.ActiveInHierarchy,
        "failed" => UIManager.Instance.levelFailedUI.ActiveInHierarchy,
        "pause" => engine.FindByName("PauseUI")!.ActiveInHierarchy,
        "settings" => engine.FindByName("SettingsUI")!.ActiveInHierarchy,
        _ => GameManager.Instance.isPlaying,
    };
}
