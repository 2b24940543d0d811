/*
 * Checks what may pause a level (Esc, leaving the window, the HUD button) and what lifts the pause
 * again. Pausing shows an overlay and sets the engine's time scale to 0, so the tests read both of
 * these along with the runner's position. A pause is accepted only while a run is in progress.
 */
using PoleRunner.Platform.Input;

namespace PoleRunner.Game.Tests.Content.Screens;

public sealed class PauseTests
{
    [Fact]
    public void Esc_freezes_a_running_level_and_Esc_again_resumes_it()
    {
        using var scene = new WorldsScene();
        WorldsScene.Ui.StartGamePressed();
        scene.Host.Step(10);
        var runner = PlayerController.Instance.Transform;

        scene.Host.PressKey(Key.Escape);
        // Read after the key press, so movement before the pause took hold does not count; the 60
        // steps that follow must then add nothing at all.
        var z = runner.Position.Z;
        scene.Host.Step(60);

        Assert.True(scene.Pause.IsPaused);
        Assert.True(scene.Pause.Overlay.ActiveInHierarchy);
        Assert.Equal(0f, scene.Engine.Time.TimeScale);
        Assert.Equal(z, runner.Position.Z);

        scene.Host.PressKey(Key.Escape);
        scene.Host.Step(10);

        Assert.False(scene.Pause.IsPaused);
        Assert.False(scene.Pause.Overlay.ActiveSelf);
        Assert.True(GameManager.Instance.isPlaying);
        Assert.True(runner.Position.Z > z);
    }

    [Fact]
    public void A_window_left_during_a_run_pauses_it_once_and_leaves_the_menu_alone()
    {
        using var scene = new WorldsScene();
        // The menu comes first: with no run started, leaving the window must not bring up the
        // pause.
        scene.Engine.Input.LeaveWindow();
        scene.Host.Step();
        Assert.False(scene.Pause.IsPaused);

        WorldsScene.Ui.StartGamePressed();
        scene.Host.Step(10);
        scene.Engine.Input.LeaveWindow();
        scene.Host.Step();
        Assert.True(scene.Pause.IsPaused);
        Assert.True(scene.Pause.Overlay.ActiveInHierarchy);

        // Leaving again while paused keeps the pause (it does not toggle as Esc does).
        scene.Engine.Input.LeaveWindow();
        scene.Host.Step(5);
        Assert.True(scene.Pause.IsPaused);
        Assert.Equal(0f, scene.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_level_that_is_not_running_cannot_be_paused()
    {
        using var scene = new WorldsScene();
        scene.Host.PressKey(Key.Escape);
        Assert.False(scene.Pause.IsPaused);
        Assert.Equal(1f, scene.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_hud_button_pauses_and_restarting_from_the_overlay_leaves_the_next_level_unfrozen()
    {
        using var scene = new WorldsScene();
        WorldsScene.Ui.StartGamePressed();
        scene.Host.Step();
        scene.Host.Click(scene.Widget<Platform.Ui.Button>("PauseButton"));
        Assert.True(scene.Pause.IsPaused);

        scene.Click("Restart");
        // The reload takes effect during this step, so the checks below see the new scene.
        scene.Host.Step();

        // The time scale belongs to the engine, which outlives the scene, so a restart that left
        // it at 0 would freeze the next level.
        Assert.Equal(1f, scene.Engine.Time.TimeScale);
        Assert.False(GameManager.Instance.isPlaying);
        Assert.Equal(2, scene.Engine.Scenes.LoadCount);
    }
}
