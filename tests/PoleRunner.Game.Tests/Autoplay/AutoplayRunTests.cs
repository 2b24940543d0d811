/*
 * Plays the whole game headless with the bot at the controls and checks what the player would be
 * shown and paid. Each test builds a ContentGame, steps its host frame by frame and reads the
 * results from the game's single instances, the stored preferences and the bot's win and loss
 * counts. Seeds are fixed, and ContentGame makes engine errors throw, so a broken frame ends the
 * test at once.
 */
using PoleRunner.Game.Tests.Content;
using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Game.Tests.Autoplay;

public sealed class AutoplayRunTests
{
    [Fact]
    public void Ten_minutes_of_autoplay_from_a_fresh_install_win_levels_that_pay_and_show_one_bonus()
    {
        using var capture = Log.Capture();
        using var game = new ContentGame(seed: 1, autoplay: true);
        var clears = new List<string>();
        var panelShown = false;

        // 36000 frames at 60 per second: ten minutes of play, menu to menu, through the panels.
        for (var frame = 0; frame < 36000; frame++)
        {
            // Read before the step, so it still names the level being played if this step stores
            // the next one. The stored value counts from 0: a stored 2 must show as "LEVEL: 3".
            var level = game.Prefs.GetInt("Level", 0);
            game.Host.Step();
            var ui = UIManager.Instance;
            var shown = ui.levelClearUI.ActiveInHierarchy;
            // True only on the frame the panel appears, so a panel that stays up for many frames
            // counts as one clear.
            if (shown && !panelShown)
            {
                // What a player reads on the level-clear panel, checked against the badge they just saw.
                var tally = ui.levelClearUI.GetComponent<GameOverManager>()!;
                Assert.Equal($"Bonus: {ui.multiText.Text}", tally.multiplierText.Text);
                Assert.True(PoleStack.Instance.bonusCount > 0, $"level {level + 1} won with nothing to pay");
                Assert.True(tally.coinsEarned >= 5 * PoleStack.Instance.bonusCount, tally.coinsText.Text);
                Assert.Equal($"LEVEL: {level + 1}", tally.levelText.Text);
                clears.Add(tally.multiplierText.Text);
            }

            panelShown = shown;
        }

        Assert.True(clears.Count >= 3, $"{clears.Count} levels cleared");
        Assert.True(game.Prefs.GetInt("Level", 0) >= 3, $"stored Level {game.Prefs.GetInt("Level", 0)}");
        Assert.True(game.Prefs.GetInt("Coins", 0) > 0);
        Assert.DoesNotContain(capture.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
        // Disposed here so that errors logged while shutting down are caught below; ContentGame
        // disposes the session again at the end of the test.
        game.Session.Dispose();
        Assert.DoesNotContain(capture.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
    }

    [Fact]
    public void Hard_levels_won_by_the_bot_spend_their_stack_on_the_staircase()
    {
        var wins = 0;
        for (var i = 0; i < 8; i++)
        {
            using var game = new ContentGame(seed: (ulong)(200 + i), autoplay: true, level: 11 + i);
            var bot = game.Session.AutoPlayer!;
            bot.PressPanels = false;
            var stack = PoleStack.Instance;
            // At most 5400 frames, ninety seconds of play. A run that reaches neither end is not a
            // failure here, it just adds no win.
            for (var frame = 0; frame < 60 * 90 && bot.Wins + bot.Losses == 0; frame++)
            {
                game.Host.Step();
                // Only the runner's own contact makes a stacked piece done, and a done piece is never spent.
                Assert.DoesNotContain(stack.collectedPieces, p => p.GetComponent<CollectablePiece>()!.isDone);
            }

            if (bot.Wins > 0)
            {
                wins++;
                var left = stack.collectedPieces.Count;
                // Fails only when both hold: 0X with 6 pieces left fails, 0X with 5 or 1X with 20
                // passes.
                Assert.False(stack.bonusCount == 0 && left > 5, $"hard level {12 + i} paid {stack.bonusCount}X with {left} pieces left");
                Assert.Equal(FinishLine.Instance.finishId + "X", UIManager.Instance.multiText.Text);
                Assert.Equal(stack.bonusCount, FinishLine.Instance.finishId);
            }
        }

        Assert.True(wins >= 4, $"{wins} of 8 hard levels won");
    }
}
