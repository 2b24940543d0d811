/*
 * Checks which button Space and Enter reach on the menu, under the settings, and on the level
 * clear and failed panels. Each test presses keys through the headless host and reads the outcome
 * from the play state, the buttons' click counts or the scene load count. The counts show that one
 * press works one button once.
 */
using PoleRunner.Platform.Input;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Tests.Content.Screens;

/// <summary>Space and Enter press the screen's main button, and never one under an open panel.</summary>
public sealed class KeyClickTests
{
    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void A_key_on_the_menu_starts_the_run(Key key)
    {
        using var scene = new WorldsScene();
        scene.Host.Step();
        scene.Host.PressKey(key);
        Assert.True(GameManager.Instance.isPlaying);
    }

    [Fact]
    public void A_key_under_the_open_settings_starts_nothing()
    {
        using var scene = new WorldsScene();
        scene.Host.Click(scene.Widget<Button>("SettingsButton"));
        Assert.True(scene.Settings.IsOpen);

        // Both keys are tried with the panel still open, since either would start the run from the
        // bare menu.
        scene.Host.PressKey(Key.Space);
        scene.Host.PressKey(Key.Enter);

        Assert.False(GameManager.Instance.isPlaying);
        Assert.True(scene.Settings.IsOpen);
    }

    [Fact]
    public void On_the_level_clear_panel_one_press_collects_and_the_next_goes_on_to_the_next_level()
    {
        using var scene = new WorldsScene();
        scene.ShowLevelClear();
        scene.Host.Step(60);
        var collect = scene.Widget<Button>("Collect");
        var next = scene.Widget<Button>("Next");
        Assert.True(collect.Owner.ActiveInHierarchy);
        var loads = scene.Engine.Scenes.LoadCount;

        // The first press must reach Collect alone; Next is then active and takes the second
        // press, so one press can never do both.
        scene.Host.PressKey(Key.Enter);
        Assert.Equal(1, collect.ClickCount);
        Assert.Equal(0, next.ClickCount);
        Assert.True(next.Owner.ActiveInHierarchy);

        scene.Host.PressKey(Key.Enter);
        scene.Host.Step();
        Assert.Equal(1, next.ClickCount);
        Assert.Equal(loads + 1, scene.Engine.Scenes.LoadCount);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void On_the_level_failed_panel_a_key_retries_but_not_before_the_panel_shows(Key key)
    {
        using var scene = new WorldsScene();
        scene.Host.Step();
        // A run has to be in progress before it can be lost, and the same key starts it from the
        // menu.
        scene.Host.PressKey(key);
        Assert.True(GameManager.Instance.isPlaying);
        WorldsScene.Ui.LevelFailed();
        var retry = scene.Widget<Button>("Retry");
        var revive = scene.Widget<Button>("Revive");
        var loads = scene.Engine.Scenes.LoadCount;

        // The panel waits a moment after the loss: a press meanwhile is not saved up for it.
        scene.Host.Step(30);
        scene.Host.PressKey(key);
        scene.Host.RunUntil(() => WorldsScene.Ui.levelFailedUI.ActiveInHierarchy, 60 * 5);
        // Gives a press held over from the wait one more step to fire, so that the zero below
        // means it was dropped.
        scene.Host.Step();
        Assert.Equal(0, retry.ClickCount);

        scene.Host.PressKey(key);
        scene.Host.Step();
        Assert.Equal(1, retry.ClickCount);
        // Revive is offered on the same panel, and the key must leave it alone.
        Assert.Equal(0, revive.ClickCount);
        Assert.Equal(loads + 1, scene.Engine.Scenes.LoadCount);
    }
}
