/*
 * Follows a level from the menu through a run to its win or loss, and on to the next level, a
 * retry, a revive or cleared data. StartRun opens the run, LevelComplete or LevelFailed ends it,
 * and the end panels come up on a delay counted in frames, so the tests step the host to exact
 * moments. Level, coins and world progress live in the preferences, which tests fill before the
 * scene starts and read back afterwards. NextLevel, Restart, ClearData and ReloadLevel load the
 * scene again, so objects fetched before them must be fetched anew through GameplayScene.
 */
using PoleRunner.Platform.Services;

namespace PoleRunner.Game.Tests.Gameplay;

public sealed class LevelFlowTests
{
    [Fact]
    public void Fresh_install_shows_level_one_and_no_coins()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();

        var ui = GameplayScene.Ui;
        Assert.Equal("LEVEL: 1", ui.levelText.Text);
        // The stored level counts from zero and the captions from one, so an empty store reads as
        // level 1 with 2 to follow.
        Assert.Equal(("1", "2"), (ui.levelTextCurrent.Text, ui.levelTextNext.Text));
        Assert.Equal(("0", "0", 0), (ui.coinsText.Text, ui.coinsTextIngame.Text, ui.coins));
        Assert.False(GameplayScene.Game.isPlaying);
        // The frame counts in the timing tests rest on this rate: 60 steps make one second.
        Assert.Equal(60, scene.Engine.Time.TargetFrameRate);
        Assert.True(ui.menuUI.ActiveSelf);
        Assert.False(ui.inGameUI.ActiveSelf);
    }

    [Fact]
    public void Start_control_begins_the_run()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();

        var ui = GameplayScene.Ui;
        Assert.True(GameplayScene.Game.isPlaying);
        Assert.False(ui.menuUI.ActiveSelf);
        Assert.True(ui.inGameUI.ActiveSelf);
        Assert.Equal(0, ui.score);
    }

    [Fact]
    public void Win_then_next_level_shows_the_captions_of_both_levels()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        GameplayScene.Ui.LevelComplete();
        // Just past the two-second delay, so the tally panel is open and its caption filled.
        scene.Host.StepSeconds(2.1f);

        Assert.Equal("LEVEL: 1", scene.Tally.levelText.Text);

        GameplayScene.Ui.NextLevel();
        // The reload happens while stepping, not inside NextLevel; the captions are read only
        // after the new scene has had its frames.
        scene.Host.Step(2);

        Assert.Equal(1, scene.Prefs.GetInt("Level"));
        Assert.Equal("LEVEL: 2", GameplayScene.Ui.levelText.Text);
        Assert.Equal(("2", "3"), (GameplayScene.Ui.levelTextCurrent.Text, GameplayScene.Ui.levelTextNext.Text));
    }

    [Fact]
    public void Win_sequence_sound_at_one_second_panel_and_world_step_at_two()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        var ui = GameplayScene.Ui;
        var audio = AudioManager.Instance;

        ui.LevelComplete();
        // These checks come before any step: the run stops, the phone vibrates and the score is
        // written inside the LevelComplete call itself.
        Assert.False(GameplayScene.Game.isPlaying);
        Assert.Equal([100L], scene.Vibration.Requests);
        Assert.Equal("Score: 0", ui.scoreText.Text);
        Assert.Equal("Win", GameplayScene.Runner.anim.CurrentState);

        // Stopping one frame short pins the delay from both sides: silent at frame 59, played at
        // frame 60.
        scene.Host.Step(59);
        Assert.Equal(0, audio.winSound.PlayCount);
        scene.Host.Step();
        Assert.Equal(1, audio.winSound.PlayCount);
        Assert.Equal(1, ui.winEffect.PlayCount);
        Assert.False(ui.levelClearUI.ActiveSelf);

        scene.Host.Step(59);
        Assert.False(ui.levelClearUI.ActiveSelf);
        // World progress is still unsaved at frame 119; it is stored together with the panel at
        // frame 120, not when the win is reported.
        Assert.Equal(0f, scene.Prefs.GetFloat(WorldUnlock.ProgressKey, 0f));
        scene.Host.Step();
        Assert.True(ui.levelClearUI.ActiveSelf);
        Assert.True(ui.gameOverBG.ActiveSelf);
        Assert.False(ui.inGameUI.ActiveSelf);
        Assert.False(ui.multiplierUI.ActiveSelf);
        Assert.Equal(1f, scene.Prefs.GetFloat(WorldUnlock.ProgressKey, 0f));
        Assert.True(GameOverManager.WonLastGame);
        Assert.False(scene.Tally.nextbutton.ActiveSelf);
    }

    [Fact]
    public void Loss_sequence_hides_the_hud_and_shows_the_failed_panel_after_two_seconds()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        var ui = GameplayScene.Ui;

        ui.LevelFailed();
        Assert.False(ui.inGameUI.ActiveSelf);
        Assert.Equal("Fail", GameplayScene.Runner.anim.CurrentState);
        Assert.Equal([100L], scene.Vibration.Requests);
        // 119 frames, then one more, make the two seconds exact.
        scene.Host.Step(119);
        Assert.False(ui.levelFailedUI.ActiveSelf);
        scene.Host.Step();
        Assert.True(ui.levelFailedUI.ActiveSelf);
    }

    [Fact]
    public void A_loss_is_not_overturned_by_a_later_win()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        var ui = GameplayScene.Ui;

        // Only the first end report of a run counts. The win must not start its sound or panel,
        // and the second loss must not vibrate again, which the single request proves.
        ui.LevelFailed();
        ui.LevelComplete();
        ui.LevelFailed();
        // Three seconds outlast both the one-second sound and the two-second panel, so a delayed
        // win would show up here.
        scene.Host.StepSeconds(3);

        Assert.Equal(0, AudioManager.Instance.winSound.PlayCount);
        Assert.Equal(0f, scene.Prefs.GetFloat(WorldUnlock.ProgressKey, 0f));
        Assert.False(ui.levelClearUI.ActiveSelf);
        Assert.True(ui.levelFailedUI.ActiveSelf);
        Assert.Single(scene.Vibration.Requests);
    }

    [Fact]
    public void End_reports_before_the_run_starts_are_ignored()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        // StartRun is left out on purpose: with isPlaying false both reports must do nothing,
        // including anything they might have scheduled for later.
        GameplayScene.Ui.LevelComplete();
        GameplayScene.Ui.LevelFailed();
        scene.Host.StepSeconds(3);

        Assert.True(GameplayScene.Ui.menuUI.ActiveSelf);
        Assert.False(GameplayScene.Ui.levelFailedUI.ActiveSelf);
        Assert.False(GameplayScene.Ui.levelClearUI.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 5)]
    public void Tally_pays_the_bonus_count_times_five_to_nine(int bonus, ulong seed)
    {
        using var scene = new GameplayScene(seed: seed);
        scene.Host.Step();
        GameplayScene.Stack.bonusCount = bonus;
        var seen = new HashSet<int>();
        // Forty draws make it very likely that all five factors turn up: with equal chances a
        // given one is missed with 0.8 to the 40th, about 0.013 percent. The seed is fixed for
        // each row.
        for (var i = 0; i < 40; i++)
        {
            var ui = GameplayScene.Ui;
            // Opening the panel is what draws a new tally. With a bonus of 3 it is one of 15, 18,
            // 21, 24 or 27.
            ui.levelClearUI.SetActive(true);
            var earned = scene.Tally.coinsEarned;
            Assert.Equal(earned.ToString(), scene.Tally.coinsText.Text);
            Assert.Equal("Bonus: " + bonus + "X", scene.Tally.multiplierText.Text);
            // Zero needs its own branch, because the remainder and division below would throw on
            // it.
            if (bonus == 0)
            {
                Assert.Equal(0, earned);
            }
            else
            {
                Assert.Equal(0, earned % bonus);
                Assert.InRange(earned / bonus, 5, 9);
                seen.Add(earned / bonus);
            }

            // Closed again so that the next pass opens it afresh and gets a new draw.
            ui.levelClearUI.SetActive(false);
        }

        Assert.Equal(bonus == 0 ? 0 : 5, seen.Count);
    }

    [Fact]
    public void Collecting_banks_the_tally_on_every_press()
    {
        using var scene = new GameplayScene(storedBeforeStart: p => p.SetInt("Coins", 7));
        scene.Host.Step();
        GameplayScene.Stack.bonusCount = 3;
        GameplayScene.Ui.levelClearUI.SetActive(true);
        var earned = scene.Tally.coinsEarned;

        scene.Tally.CollectCoins();
        scene.Tally.CollectCoins();
        // The store changes with the press, but the HUD caption is refreshed from it by a frame.
        scene.Host.Step();

        // Two presses pay twice: a tally of 21 gives 7 + 42 = 49.
        Assert.Equal(7 + (2 * earned), scene.Prefs.GetInt("Coins"));
        Assert.Equal((7 + (2 * earned)).ToString(), GameplayScene.Ui.coinsText.Text);
        Assert.Equal(2, scene.Tally.coinParticles.PlayCount);
    }

    [Fact]
    public void Played_after_winning_is_reported_once_at_the_next_start_even_a_retry()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        Assert.Equal(["Game_Played"], scene.Analytics.Events);

        scene.StartRun();
        GameplayScene.Ui.LevelComplete();
        scene.Host.StepSeconds(2.1f);
        // Restart keeps the level, so Level is still 0 at the end, yet the new start reports the
        // earlier win and clears WonLastGame. The second restart therefore logs only Game_Played.
        GameplayScene.Ui.Restart();
        scene.Host.Step(2);
        GameplayScene.Ui.Restart();
        scene.Host.Step(2);

        Assert.Equal(["Game_Played", "Player_After_Winning", "Game_Played", "Game_Played"], scene.Analytics.Events);
        Assert.False(GameOverManager.WonLastGame);
        Assert.Equal(0, scene.Prefs.GetInt("Level"));
    }

    /// <summary>
    /// In the first row the sum passes the largest int by 15 and would wrap to -2147483634; it must
    /// stay at 2147483647 instead. The last row shows that a negative balance is added to as it is,
    /// not raised to zero first.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 10, 25, int.MaxValue, "2.14B")]
    [InlineData(int.MaxValue, 1, int.MaxValue, "2.14B")]
    [InlineData(-5, 3, -2, "-2")]
    public void The_coin_balance_stops_at_the_largest_int_instead_of_wrapping(int stored, int added, int expected, string shown)
    {
        using var scene = new GameplayScene(storedBeforeStart: p => p.SetInt("Coins", stored));
        scene.Host.Step();

        GameplayScene.Ui.SetCoins(added);
        scene.Host.Step();
        Assert.Equal(expected, scene.Prefs.GetInt("Coins"));
        Assert.Equal(shown, GameplayScene.Ui.coinsTextIngame.Text);

        GameplayScene.Stack.bonusCount = 3;
        GameplayScene.Ui.levelClearUI.SetActive(true);
        scene.Tally.CollectCoins();
        // Collecting obeys the same ceiling. A bonus of 3 pays at least 15, so a full balance
        // stays full, while -2 ends between 13 and 25.
        Assert.Equal(expected < 0 ? expected + scene.Tally.coinsEarned : int.MaxValue, scene.Prefs.GetInt("Coins"));
    }

    /// <summary>
    /// A negative level is read as 0, so the next level stores 1. At the top the caption is one
    /// more than an int can hold, so it must be worked out in a wider type, and NextLevel leaves
    /// the stored value where it is.
    /// </summary>
    [Theory]
    [InlineData(-7, "LEVEL: 1", 1)]
    [InlineData(int.MinValue, "LEVEL: 1", 1)]
    [InlineData(int.MaxValue, "LEVEL: 2147483648", int.MaxValue)]
    public void A_stored_level_out_of_range_reads_as_a_playable_level(int stored, string caption, int next)
    {
        using var scene = new GameplayScene(storedBeforeStart: p => p.SetInt("Level", stored));
        scene.Host.Step();
        Assert.Equal(caption, GameplayScene.Ui.levelText.Text);
        // The level must also have been built, not just captioned.
        Assert.NotEmpty(scene.Engine.FindFirst<LevelManager>()!.obList);

        GameplayScene.Ui.NextLevel();
        scene.Host.Step(2);
        Assert.Equal(next, scene.Prefs.GetInt("Level"));
    }

    [Fact]
    public void Coins_add_with_feedback_and_the_hud_follows_the_store()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        // SetCoins adds to the balance despite its name: two calls with 1 give 2.
        GameplayScene.Ui.SetCoins(1);
        GameplayScene.Ui.SetCoins(1);
        scene.Host.Step();

        var ui = GameplayScene.Ui;
        Assert.Equal((2, "2", "2"), (ui.coins, ui.coinsText.Text, ui.coinsTextIngame.Text));
        Assert.Equal("Pick", ui.CoinUIAnim.CurrentState);
        Assert.Equal(2, AudioManager.Instance.coinCollectSound.PlayCount);
        Assert.Equal(2, GameplayScene.Runner.coinEffect.PlayCount);
    }

    [Fact]
    public void Progress_bar_follows_the_runner_up_to_the_finish_distance()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        scene.Host.Step(60);

        var slider = GameplayScene.Ui.levelProgSlider;
        // The finish distance is 90 with the default options: patches of 30, times MaxPatches 2
        // plus one.
        Assert.Equal(90f, slider.MaxValue);
        Assert.Equal(GameplayScene.Runner.Transform.Position.Z, slider.Value, 3);
        Assert.True(slider.Value > 5);
    }

    [Fact]
    public void Multiplier_badge_reads_the_number_and_X()
    {
        using var scene = new GameplayScene();
        // No frame has run yet, so the badge must be usable as soon as the scene is built and
        // written within the call.
        GameplayScene.Ui.UpdateMultiplier(3);
        Assert.Equal("3X", GameplayScene.Ui.multiText.Text);
    }

    [Fact]
    public void Revive_continues_the_same_run()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        // The stack starts with one piece, so two more make the three expected after the revive; a
        // reloaded scene would be back to one.
        scene.GrowStack(2);
        GameplayScene.Ui.LevelFailed();
        scene.Host.StepSeconds(2.1f);

        GameplayScene.Ui.Revive();
        // Read after Revive, so the check proves that the runner moves again, not that it was
        // moved by the revive.
        var z = GameplayScene.Runner.Transform.Position.Z;
        scene.Host.Step(10);

        Assert.True(GameplayScene.Game.isPlaying);
        Assert.True(GameplayScene.Ui.inGameUI.ActiveSelf);
        Assert.False(GameplayScene.Ui.levelFailedUI.ActiveSelf);
        Assert.Equal(3, GameplayScene.Stack.collectedPieces.Count);
        Assert.True(GameplayScene.Runner.Transform.Position.Z > z);
    }

    [Fact]
    public void Clearing_data_resets_every_key_at_the_reload()
    {
        // Each key gets a value first, so HasKey turning false proves a deletion, and also that
        // the reloaded scene does not write defaults back.
        using var scene = new GameplayScene(storedBeforeStart: p =>
        {
            p.SetInt("Level", 5);
            p.SetInt("Coins", 300);
            p.SetInt("Audio", 0);
            p.SetInt("Vibe", 0);
            p.SetInt("CurrentWorld", 2);
            p.SetFloat("WorldProg", 3);
            p.SetString("emailaddr", "a@b.c");
            p.SetInt("privacypolicypref", 1);
        });
        scene.Host.Step();
        Assert.Equal("LEVEL: 6", GameplayScene.Ui.levelText.Text);

        GameplayScene.Ui.ClearData();
        scene.Host.Step(2);

        foreach (var key in new[] { "Level", "Coins", "Audio", "Vibe", "CurrentWorld", "WorldProg", "emailaddr", "privacypolicypref" })
        {
            Assert.False(scene.Prefs.HasKey(key), key);
        }

        Assert.Equal("LEVEL: 1", GameplayScene.Ui.levelText.Text);
        // Both were stored as 0; with the keys gone they read as on.
        Assert.True(Setting.Instance.isAudio && Setting.Instance.isVibe);
        // The start counts as the first load and the reload as the second.
        Assert.Equal(2, scene.Engine.Scenes.LoadCount);
    }

    [Fact]
    public void Quit_and_reload_controls()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        // Quitting only raises a request on the control device here, so the scene lives on and can
        // still be reloaded.
        GameplayScene.Ui.QuitApp();
        Assert.True(scene.Quit.QuitRequested);

        GameplayScene.Game.ReloadLevel();
        scene.Host.Step();
        Assert.Equal(2, scene.Engine.Scenes.LoadCount);
    }
}
