/*
 * Starts the shipped game in a headless host and checks what scene 0 shows for a given set of
 * stored preferences: the world, its light, fog and props, the settings wipe and the developer
 * screens. Each test gets its game from StoredGame, which hands the preferences over before the
 * scene starts and runs one frame. The tests then read the static instances such as
 * WorldUnlock.Instance, so the game must exist first and stay undisposed until the last assertion.
 * Waits are counted in frames, sixty to the second.
 */
using PoleRunner.Game.Content.Screens;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Tests.Content.Worlds;

/// <summary>The worlds and the settings screen inside the shipped scene 0.</summary>
public sealed class RealGameTests
{
    [Fact]
    public void The_shipped_scene_has_one_settings_behaviour_and_shows_the_stored_world()
    {
        using var game = StoredGame(p => p.SetInt(WorldUnlock.WorldKey, 2));
        Assert.Single(game.Engine.FindAll<Setting>(includeInactive: true));
        var unlock = WorldUnlock.Instance;
        Assert.True(unlock.worlds[2].ActiveSelf);
        // Together with the line above, this proves that world 2 is the only active one, not
        // merely one of several.
        Assert.Single(unlock.worlds, w => w.ActiveSelf);
        Assert.Equal(unlock.colors[2], game.Engine.MainCamera!.BackgroundColor);
        // The bar's parent must be the level-clear panel itself, because the bar then appears and
        // disappears with the panel.
        Assert.Same(UIManager.Instance.levelClearUI, unlock.nextSlider.Owner.Transform.Parent!.Owner);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_worlds_props_make_way_for_the_crowd_at_the_finish(int world)
    {
        using var game = StoredGame(p => p.SetInt(WorldUnlock.WorldKey, world));
        game.Host.Step(2);
        // The positions are copied into a list once, so the distance check below compares each
        // prop with the same set of points.
        var spectators = CrowdManager.Instance.crowdAnims.Select(a => a.Transform.Position).ToList();
        Assert.NotEmpty(spectators);
        // Props sit two levels below the world, inside holders whose names start with "Props_", so
        // the holders are picked by name and then flattened into their children.
        var props = WorldUnlock.Instance.worlds[world].Transform.Children
            .Where(h => h.Owner.Name.StartsWith("Props_", StringComparison.Ordinal))
            .SelectMany(h => h.Children).ToList();
        // At least one prop must have been switched off. Without this the next check could pass
        // simply because no prop stood near the crowd.
        Assert.Contains(props, p => !p.Owner.ActiveSelf);
        Assert.DoesNotContain(props, p => p.Owner.ActiveSelf && spectators.Any(s => System.Numerics.Vector3.Distance(s, p.Position) < 1.5f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_light_fog_and_sky_are_the_stored_worlds_alone(int world)
    {
        using var game = StoredGame(p => p.SetInt(WorldUnlock.WorldKey, world));
        var file = PoleRunner.Game.Content.Worlds.WorldCatalog.Shipped;
        var def = file.Worlds[world];
        var render = game.Engine.Render;
        var sky = Color.FromHex(def.Color);
        // One colour serves as both fog and sky, so distant scenery fades into the background
        // without a visible edge.
        Assert.Equal((sky, sky), (render.FogColor, game.Engine.MainCamera!.BackgroundColor));
        Assert.Equal((Color.FromHex(def.Light), Color.FromHex(def.Ambient)), (render.LightColor, render.AmbientColor));
        Assert.Equal((true, def.Fog[0], def.Fog[1]), (render.FogEnabled, render.FogStart, render.FogEnd));
        // The file may give the direction at any length, while the renderer holds a unit vector,
        // so it is normalised before comparing. It belongs to the file rather than to a world, so
        // both cases expect the same one.
        var direction = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(file.LightDirection[0], file.LightDirection[1], file.LightDirection[2]));
        Assert.Equal(direction, render.LightDirection);
    }

    [Fact]
    public void The_world_step_comes_with_the_level_clear_panel_two_seconds_after_the_win()
    {
        using var game = StoredGame(p => p.SetFloat(WorldUnlock.ProgressKey, 1));
        UIManager.Instance.StartGamePressed();
        game.Host.Step(10);
        UIManager.Instance.LevelComplete();

        // 118 frames are about 1.97 seconds, just short of the two-second delay, so neither the
        // stored progress nor the panel may have changed yet.
        game.Host.Step(118);
        Assert.Equal(1f, game.Prefs.GetFloat(WorldUnlock.ProgressKey));
        Assert.False(WorldUnlock.Instance.nextSlider.Owner.ActiveInHierarchy);

        // Two more frames make 120, the full two seconds: progress goes from 1 to 2 in the same
        // step that shows the panel.
        game.Host.Step(2);
        Assert.Equal(2f, game.Prefs.GetFloat(WorldUnlock.ProgressKey));
        Assert.True(WorldUnlock.Instance.nextSlider.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void Wiping_from_the_settings_screen_resets_level_coins_settings_and_world()
    {
        using var game = StoredGame(p =>
        {
            p.SetInt("Level", 5);
            p.SetInt("Coins", 99);
            p.SetInt("Audio", 0);
            p.SetInt("Vibe", 0);
            p.SetInt(WorldUnlock.WorldKey, 3);
            p.SetFloat(WorldUnlock.ProgressKey, 2);
        });
        // The label shows the stored level plus one, so 5 reads as 6 here and a wiped level reads
        // as 1 below.
        Assert.Equal("LEVEL: 6", UIManager.Instance.levelText.Text);

        game.Click("SettingsButton");
        game.Click("WipeData");
        game.Click("Wipe");
        game.Host.Step(2);

        // Looks for the keys rather than their values, so a wipe that wrote zeros or defaults back
        // would fail.
        Assert.False(game.Prefs.HasKey("Level") || game.Prefs.HasKey("Coins") || game.Prefs.HasKey("Audio")
            || game.Prefs.HasKey("Vibe") || game.Prefs.HasKey(WorldUnlock.WorldKey) || game.Prefs.HasKey(WorldUnlock.ProgressKey));
        Assert.Equal("LEVEL: 1", UIManager.Instance.levelText.Text);
        Assert.Equal("0", UIManager.Instance.coinsText.Text);
        // Both were stored as 0, which is off. With the keys gone they must fall back to on.
        Assert.True(Setting.Instance.isAudio && Setting.Instance.isVibe);
        Assert.Same(SettingsIcons.On, Setting.Instance.audioImage.Sprite);
        Assert.Equal(0, WorldUnlock.Instance.currentWord);
        Assert.True(WorldUnlock.Instance.worlds[0].ActiveSelf);
        Assert.False(WorldUnlock.Instance.worlds[3].ActiveSelf);
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("pause")]
    [InlineData("clear")]
    [InlineData("unlock")]
    public void Each_developer_screen_opens_on_its_screen(string screen)
    {
        using var game = StoredGame(_ => { }, screen);
        // 200 frames are about 3.3 seconds, longer than the two-second wait for the panel plus the
        // one-second filling of the bar.
        game.Host.Step(200);
        switch (screen)
        {
            case "settings":
                Assert.True(game.Engine.FindFirst<SettingsScreen>()!.IsOpen);
                break;
            case "pause":
                Assert.True(game.Engine.FindFirst<PauseMenu>()!.IsPaused);
                break;
            default:
                Assert.True(UIManager.Instance.levelClearUI.ActiveInHierarchy);
                Assert.True(WorldUnlock.Instance.nextSlider.Owner.ActiveInHierarchy);
                // "clear" and "unlock" end on the same panel, and only isDone tells them apart.
                Assert.Equal(screen == "unlock", WorldUnlock.Instance.isDone);
                break;
        }
    }

    /// <summary>The shipped game started on a data folder holding the given preferences, one frame in.</summary>
    private static ContentGame StoredGame(Action<IPreferences> stored, string? scene = null)
    {
        // The caller owns the returned game and must dispose it. A null scene gives the normal
        // start, while a name opens one of the developer screens.
        var game = new ContentGame(stored: stored, scene: scene);
        game.Host.Step();
        return game;
    }
}
