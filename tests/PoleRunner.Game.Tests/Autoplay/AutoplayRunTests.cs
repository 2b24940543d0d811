using PoleRunner.Game.Tests.Content;
using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Game.Tests.Autoplay;

public sealed class AutoplayRunTests
{
    [Fact]
    public void Ten_minutes_of_autoplay_from_a_fresh_install_raise_the_level_without_an_error()
    {
        using var capture = Log.Capture();
        using var game = new ContentGame(seed: 1, autoplay: true);

        // 36000 frames at 60 per second: ten minutes of play, menu to menu, through the panels.
        game.Host.Step(36000);

        Assert.True(game.Prefs.GetInt("Level", 0) >= 3, $"stored Level {game.Prefs.GetInt("Level", 0)}");
        Assert.True(game.Session.AutoPlayer!.Wins >= 3);
        Assert.DoesNotContain(capture.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
        game.Session.Dispose();
        Assert.DoesNotContain(capture.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
    }
}
