/*
 * Checks the settings screen from its gear button to its effects on stored preferences, sounds and
 * the running scene. Tests seed the preferences through the WorldsScene constructor, open the
 * screen, press controls by name and compare the stored value with what is displayed. Wiping the
 * data and jumping to a level act through a scene reload, so those tests step the host before they
 * read the new scene.
 */
using PoleRunner.Game.Content.Screens;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Tests.Content.Screens;

public sealed class SettingsScreenTests
{
    /// <summary>
    /// Gives each preference a value unlike that of a fresh player, so a wipe that missed one would
    /// show.
    /// </summary>
    private static void LivedIn(Platform.Services.IPreferences p)
    {
        p.SetInt("Level", 7);
        p.SetInt("Coins", 250);
        p.SetInt("Audio", 0);
        p.SetInt("Vibe", 0);
        p.SetInt(WorldUnlock.WorldKey, 2);
        p.SetFloat(WorldUnlock.ProgressKey, 3);
        p.SetString("emailaddr", "someone@example.com");
        p.SetInt("privacypolicypref", 1);
    }

    [Fact]
    public void The_gear_opens_the_screen_with_the_switches_showing_the_stored_settings()
    {
        using var scene = new WorldsScene(LivedIn);
        Assert.False(scene.Settings.IsOpen);

        scene.Host.Click(scene.Widget<Button>("SettingsButton"));

        Assert.True(scene.Settings.IsOpen);
        // Sprites are compared by identity, so the switch has to use the shared Off icon itself.
        Assert.Same(SettingsIcons.Off, Setting.Instance.audioImage.Sprite);
        Assert.Same(SettingsIcons.Off, Setting.Instance.vibrationImage.Sprite);
        Assert.False(Setting.Instance.isAudio);
    }

    [Fact]
    public void The_graphics_control_goes_auto_high_low_and_round_again_and_is_stored_at_each_press()
    {
        // Starting from Low makes the first press the wrap back to Auto, and three presses then
        // cover the full cycle.
        using var scene = new WorldsScene(p => p.SetString(Platform.Rendering.GraphicsQualitySetting.Key, "Low"));
        scene.Host.Click(scene.Widget<Button>("SettingsButton"));
        var setting = scene.Engine.FindFirst<GraphicsSetting>()!;
        Assert.Equal("LOW", setting.qualityText.Text);

        var seen = new List<(string Shown, string Stored)>();
        for (var i = 0; i < 3; i++)
        {
            scene.Click("Quality");
            scene.Host.Step();
            // Text and stored value are recorded together after each press, so a change stored
            // only on closing the screen would be caught.
            seen.Add((setting.qualityText.Text, scene.Prefs.GetString(Platform.Rendering.GraphicsQualitySetting.Key)));
        }

        Assert.Equal([("AUTO", "Auto"), ("HIGH", "High"), ("LOW", "Low")], seen);
    }

    [Fact]
    public void Wiping_after_confirming_resets_level_coins_settings_and_world_at_the_reload()
    {
        using var scene = new WorldsScene(LivedIn);
        scene.Host.Click(scene.Widget<Button>("SettingsButton"));
        scene.Click("WipeData");
        // The first button only opens the question; the data goes when "Wipe" is pressed inside
        // it.
        Assert.True(scene.Settings.Confirm.ActiveSelf);

        scene.Click("Wipe");
        scene.Host.Step();

        foreach (var key in new[] { "Level", "Coins", "Audio", "Vibe", WorldUnlock.WorldKey, WorldUnlock.ProgressKey, "emailaddr", "privacypolicypref" })
        {
            // The keys must be gone, not merely zeroed: a stored 0 for "Audio" means sound off,
            // whereas a missing key gives the default, which is on.
            Assert.False(scene.Prefs.HasKey(key), key);
        }

        Assert.Equal("LEVEL: 1", WorldsScene.Ui.levelText.Text);
        Assert.Equal("0", WorldsScene.Ui.coinsText.Text);
        Assert.True(Setting.Instance.isAudio);
        Assert.True(Setting.Instance.isVibe);
        Assert.Same(SettingsIcons.On, Setting.Instance.audioImage.Sprite);
        Assert.Equal(0, WorldsScene.Unlock.currentWord);
        Assert.Equal(0, WorldsScene.Unlock.nextSlider.Value);
        Assert.True(WorldsScene.Unlock.worlds[0].ActiveSelf);
        // World 2 was the stored one, so it must be hidden again as world 0 takes its place.
        Assert.False(WorldsScene.Unlock.worlds[2].ActiveSelf);
        Assert.False(scene.Settings.IsOpen);
    }

    [Fact]
    public void Keeping_the_data_closes_the_question_and_changes_nothing()
    {
        using var scene = new WorldsScene(LivedIn);
        scene.Host.Click(scene.Widget<Button>("SettingsButton"));
        scene.Click("WipeData");
        scene.Click("Cancel");
        scene.Host.Step(2);

        Assert.False(scene.Settings.Confirm.ActiveSelf);
        Assert.True(scene.Settings.IsOpen);
        Assert.Equal(7, scene.Prefs.GetInt("Level"));
        Assert.Equal(2, scene.Prefs.GetInt(WorldUnlock.WorldKey));
        // Only the load that started the scene is counted, so cancelling caused no reload.
        Assert.Equal(1, scene.Engine.Scenes.LoadCount);
    }

    [Fact]
    public void Every_control_plays_the_button_sound_and_the_panels_their_open_and_close_sounds()
    {
        using var scene = new WorldsScene();
        var sounds = WorldsScene.Sounds;
        scene.Host.Click(scene.Widget<Button>("SettingsButton"));
        Assert.Equal(1, sounds.buttonSound.PlayCount);
        Assert.Equal(1, sounds.windowOpenSound.PlayCount);

        scene.Click("Vibration");
        scene.Click("WipeData");
        scene.Click("Cancel");
        scene.Click("Close");

        // Five presses in all: the gear, Vibration, WipeData, Cancel and Close. Two of them opened
        // a panel (the settings and the question) and two closed one, which gives the pairs below.
        Assert.Equal(5, sounds.buttonSound.PlayCount);
        Assert.Equal(2, sounds.windowOpenSound.PlayCount);
        Assert.Equal(2, sounds.windowCloseSound.PlayCount);
        Assert.False(scene.Settings.IsOpen);
    }

    [Fact]
    public void The_switches_store_their_state_and_show_it()
    {
        using var scene = new WorldsScene();
        scene.Host.Click(scene.Widget<Button>("SettingsButton"));

        scene.Click("Sound");
        // The fallback of 1 is the opposite of the expected value, so a switch that stored nothing
        // would fail here. The "Vibe" check below uses 0 for the same reason.
        Assert.Equal(0, scene.Prefs.GetInt("Audio", 1));
        Assert.False(Setting.Instance.isAudio);
        Assert.Same(SettingsIcons.Off, Setting.Instance.audioImage.Sprite);

        scene.Click("Vibration");
        // The second press returns the switch to on, and that state has to be written out as 1.
        scene.Click("Vibration");
        Assert.Equal(1, scene.Prefs.GetInt("Vibe", 0));
        Assert.Same(SettingsIcons.On, Setting.Instance.vibrationImage.Sprite);

        // With sound now off, the controls are silent.
        var before = WorldsScene.Sounds.buttonSound.PlayCount;
        scene.Click("Close");
        Assert.Equal(before, WorldsScene.Sounds.buttonSound.PlayCount);
    }

    [Fact]
    public void The_debug_inputs_are_hidden_until_the_debug_switch_and_then_set_coins_and_jump_to_a_level()
    {
        using var scene = new WorldsScene(p => p.SetInt("Coins", 40));
        scene.Host.Click(scene.Widget<Button>("SettingsButton"));
        Assert.False(scene.Settings.DebugGroup.ActiveInHierarchy);

        scene.Host.Click(scene.Widget<Button>("DebugSwitch"));
        Assert.True(scene.Settings.DebugGroup.ActiveInHierarchy);

        scene.Host.Click(scene.Widget<TextInput>("CoinsInput"));
        scene.Host.Type("500");
        scene.Click("CoinsApply");
        // Typed coins replace the stored 40 rather than adding to it, which would give 540.
        Assert.Equal(500, scene.Prefs.GetInt("Coins"));

        scene.Host.Click(scene.Widget<TextInput>("LevelInput"));
        scene.Host.Type("12");
        scene.Click("LevelApply");
        scene.Host.Step();
        // Players count levels from 1 and the store from 0, so a typed 12 is kept as 11 and shown
        // as 12 again after the reload.
        Assert.Equal(11, scene.Prefs.GetInt("Level"));
        Assert.Equal("LEVEL: 12", WorldsScene.Ui.levelText.Text);
        // The debug group is hidden again in the reloaded scene; the switch does not carry over.
        Assert.False(scene.Settings.DebugGroup.ActiveInHierarchy);
    }

    [Fact]
    public void Quit_asks_the_application_to_close()
    {
        using var scene = new WorldsScene();
        scene.Host.Click(scene.Widget<Button>("SettingsButton"));
        scene.Click("Quit");
        // The request is only recorded on the scene's Quit object, so the test can read it
        // afterwards.
        Assert.True(scene.Quit.QuitRequested);
    }
}
