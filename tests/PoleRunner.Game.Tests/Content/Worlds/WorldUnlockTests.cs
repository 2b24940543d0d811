/*
 * Follows the world progress from a won level to a new world: the level-clear panel stores one
 * more step, the bar fills over a second, and a full bar unlocks the next world. Tests start a
 * WorldsScene with a stored world and progress, call ShowLevelClear and then step frames, sixty to
 * the second. The scene has three worlds and a bar of five steps, so progress 4 is one win short
 * of an unlock. The next world is only shown after NextLevel has loaded the scene again, which
 * also replaces the WorldUnlock instance.
 */
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Tests.Content.Worlds;

public sealed class WorldUnlockTests
{
    /// <summary>
    /// Returns the action that writes the two keys, to be run before the scene starts; a test that
    /// needs more keys can call it from its own action.
    /// </summary>
    private static Action<Platform.Services.IPreferences> Stored(int world, float progress) => p =>
    {
        p.SetInt(WorldUnlock.WorldKey, world);
        p.SetFloat(WorldUnlock.ProgressKey, progress);
    };

    [Fact]
    public void A_won_level_fills_the_bar_by_one_step_over_one_second_and_stores_it_at_the_panel()
    {
        using var scene = new WorldsScene(Stored(0, 2));
        var bar = WorldsScene.Unlock.nextSlider;
        // Five is the LevelToPlay of the three-world file, not a figure of the shipped game.
        Assert.Equal(5, bar.MaxValue);
        Assert.Equal(2, bar.Value);
        Assert.False(bar.Owner.ActiveSelf);

        scene.ShowLevelClear();

        Assert.True(bar.Owner.ActiveInHierarchy);
        // The new progress is stored at once, before the bar has moved, so quitting during the
        // filling loses nothing.
        Assert.Equal(3, scene.Prefs.GetFloat(WorldUnlock.ProgressKey));
        scene.Host.Step(30);
        // Half a second into the fill the bar is halfway from 2 to 3.
        Assert.Equal(2.5f, bar.Value, 2);
        scene.Host.Step(30);
        Assert.Equal(3f, bar.Value, 2);
        scene.Host.Step(60);
        // The fill may run past its target by one frame's share, 1/60, so the upper limit allows
        // for that plus rounding.
        Assert.InRange(bar.Value, 2.99f, 3f + (1f / 60f) + 1e-4f);
        Assert.False(WorldsScene.Unlock.isDone);
        Assert.Equal(0, scene.Prefs.GetInt(WorldUnlock.WorldKey));
        // Black marks the next world's icon as still locked.
        Assert.Equal(Color.Black, WorldsScene.Unlock.iconImg.Color);
    }

    [Fact]
    public void The_unlock_shine_keeps_clear_of_the_title_and_the_bar_from_its_pop_through_its_breathing()
    {
        using var scene = new WorldsScene(Stored(0, 4));
        scene.ShowLevelClear();
        // The fill takes 60 frames; two more let the unlock happen and the shine appear.
        scene.Host.Step(62);
        Assert.True(WorldsScene.Unlock.shine!.ActiveInHierarchy);
        var rays = WorldsScene.Unlock.shine.GetComponent<Platform.Ui.Image>()!;
        var title = scene.Widget<Platform.Ui.Label>("WorldTitle");
        var bar = scene.Widget<Platform.Ui.Image>("BarTrack");

        // The rays are painted out to 126 of the sprite's 128 half-width; a breath lasts about 1.6 s.
        for (var frame = 0; frame < 120; frame++)
        {
            // Read anew every frame, because the shine grows and shrinks while the title and bar
            // are compared with its current size.
            var r = rays.ScreenRect;
            var reach = r.Width * 0.5f * 126f / 128f;
            var center = new System.Numerics.Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
            Assert.True(Distance(center, title.ScreenRect) > reach, $"the rays reach the title at frame {frame}");
            Assert.True(Distance(center, bar.ScreenRect) > reach, $"the rays reach the bar at frame {frame}");
            scene.Host.Step();
        }
    }

    /// <summary>
    /// Distance from a point to the nearest edge of a rectangle, and zero inside it. For a
    /// rectangle from x 10 to 30, a point at x 5 or at x 35 has dx 5, and one at x 15 has dx 0.
    /// </summary>
    private static float Distance(System.Numerics.Vector2 point, Platform.Ui.ScreenRect rect)
    {
        var dx = MathF.Max(0, MathF.Max(rect.X - point.X, point.X - (rect.X + rect.Width)));
        var dy = MathF.Max(0, MathF.Max(rect.Y - point.Y, point.Y - (rect.Y + rect.Height)));
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }

    [Fact]
    public void The_bar_stands_still_until_the_panel_shows_it()
    {
        using var scene = new WorldsScene(Stored(0, 4));
        // Two seconds of play without the panel: filling and storing must be started by the panel,
        // not by time passing.
        scene.Host.Step(120);
        Assert.Equal(4, WorldsScene.Unlock.nextSlider.Value);
        Assert.False(WorldsScene.Unlock.isDone);
        Assert.Equal(4f, scene.Prefs.GetFloat(WorldUnlock.ProgressKey));
    }

    [Fact]
    public void Reaching_the_maximum_unlocks_the_next_world_once_and_the_next_level_shows_it()
    {
        using var scene = new WorldsScene(Stored(0, 4));
        var unlock = WorldsScene.Unlock;
        var sound = WorldsScene.Sounds.worldUnlockSound;
        scene.ShowLevelClear();
        // The bar is only about 4.5 out of 5 here, so nothing of the unlock may show yet, although
        // the progress step has been taken.
        scene.Host.Step(30);
        Assert.False(unlock.isDone);
        Assert.False(unlock.shine!.ActiveSelf);
        Assert.Equal(0, unlock.unLockedParticles!.PlayCount);
        var title = scene.Widget<Platform.Ui.Label>("WorldTitle");
        Assert.Equal("NEXT WORLD", title.Text);

        // 62 frames in total, just past the one-second fill that brings the bar to 5.
        scene.Host.Step(32);

        Assert.True(unlock.isDone);
        // Progress starts again from zero while the world number goes up, and both are already
        // stored at this moment.
        Assert.Equal(0, unlock.nextProgress);
        Assert.Equal(1, unlock.currentWord);
        Assert.Equal(1, scene.Prefs.GetInt(WorldUnlock.WorldKey));
        Assert.Equal(0f, scene.Prefs.GetFloat(WorldUnlock.ProgressKey));
        Assert.Equal(Color.White, unlock.iconImg.Color);
        Assert.True(unlock.shine.ActiveInHierarchy);
        Assert.Equal("NEW WORLD UNLOCKED!", title.Text);
        Assert.Equal(1, unlock.unLockedParticles.PlayCount);
        Assert.Equal(1, sound.PlayCount);
        var confetti = scene.Engine.FindByName("Confetti")!;
        Assert.True(confetti.ActiveInHierarchy);
        // Later siblings are drawn over earlier ones, so the title needs the highest index of the
        // three.
        Assert.True(title.Transform.SiblingIndex > Math.Max(unlock.shine.Transform.SiblingIndex, confetti.Transform.SiblingIndex), "the title is drawn under the shine's rays or the confetti");
        scene.Host.Step(10);
        var bits = confetti.GetComponentsInChildren<Platform.Ui.Image>();
        Assert.NotEmpty(bits);
        Assert.All(bits, b => Assert.NotEqual(System.Numerics.Vector2.Zero, b.Position));

        // This scene keeps world 0 on screen; the unlock holds for the rest of it.
        Assert.True(unlock.worlds[0].ActiveSelf);
        // Two more seconds with a completed bar must not unlock another world or play the sound
        // again.
        scene.Host.Step(120);
        Assert.Equal(1, sound.PlayCount);
        Assert.Equal(1, scene.Prefs.GetInt(WorldUnlock.WorldKey));

        WorldsScene.Ui.NextLevel();
        scene.Host.Step();

        // Loading the level makes a new WorldUnlock, so it has to be fetched again; the old
        // variable still points to the previous scene's one.
        var next = WorldsScene.Unlock;
        Assert.NotSame(unlock, next);
        Assert.Equal(1, next.currentWord);
        Assert.Equal(0, next.nextSlider.Value);
        Assert.False(next.worlds[0].ActiveSelf);
        Assert.True(next.worlds[1].ActiveSelf);
        Assert.False(next.worlds[2].ActiveSelf);
        var color = next.colors[1];
        Assert.Equal(color, scene.Engine.Render.FogColor);
        Assert.Equal(color, scene.Camera.BackgroundColor);
        Assert.Equal(color, next.buildingMat!.Color);
        // With world 1 shown, the icon announces world 2, in black because it is still to be won.
        Assert.Same(next.iconSprits[2], next.iconImg.Sprite);
        Assert.Equal(Color.Black, next.iconImg.Color);
    }

    [Fact]
    public void Unlocking_after_the_last_world_wraps_to_world_zero_whose_icon_is_shown_before()
    {
        using var scene = new WorldsScene(Stored(2, 4));
        var unlock = WorldsScene.Unlock;
        Assert.Equal(3, unlock.worldCount);
        Assert.True(unlock.worlds[2].ActiveSelf);
        // The icon is that of the world after the current one, wrapped by the count: (2 + 1) % 3 =
        // 0.
        Assert.Same(unlock.iconSprits[0], unlock.iconImg.Sprite);

        scene.ShowLevelClear();
        // Stops as soon as the unlock is done, with 120 frames as the limit; the fill itself needs
        // about 60.
        scene.Host.RunUntil(() => unlock.isDone, 120);

        Assert.Equal(0, unlock.currentWord);
        Assert.Equal(0, scene.Prefs.GetInt(WorldUnlock.WorldKey));
        WorldsScene.Ui.NextLevel();
        scene.Host.Step();
        Assert.True(WorldsScene.Unlock.worlds[0].ActiveSelf);
        Assert.Same(WorldsScene.Unlock.iconSprits[1], WorldsScene.Unlock.iconImg.Sprite);
    }

    [Fact]
    public void Progress_stored_at_the_panel_survives_quitting_there_without_raising_the_level()
    {
        using var scene = new WorldsScene(p =>
        {
            Stored(1, 1)(p);
            p.SetInt("Level", 6);
        });
        scene.ShowLevelClear();
        // Writes the preferences to disk, so that the second store below, opened on the same
        // folder, reads what a restarted game would find.
        scene.Prefs.Save();

        var reread = new Platform.Services.PreferenceStore(Path.GetDirectoryName(scene.Prefs.FilePath)!);
        Assert.Equal(2f, reread.GetFloat(WorldUnlock.ProgressKey));
        Assert.Equal(1, reread.GetInt(WorldUnlock.WorldKey));
        // Showing the panel stores world progress only; the level number must not move with it.
        Assert.Equal(6, reread.GetInt("Level"));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void The_step_sound_plays_a_tenth_of_a_second_after_the_panel_only_with_sound_on(int audio, int plays)
    {
        using var scene = new WorldsScene(p => p.SetInt("Audio", audio));
        var step = WorldsScene.Unlock.progAudio!;
        scene.ShowLevelClear();
        // Five frames are 0.083 seconds, before the tenth of a second is up; two more make 0.117,
        // just after it.
        scene.Host.Step(5);
        Assert.Equal(0, step.PlayCount);
        scene.Host.Step(2);
        Assert.Equal(plays, step.PlayCount);
    }

    [Fact]
    public void A_stored_world_that_does_not_exist_shows_world_zero()
    {
        // The file has worlds 0 to 2, so 9 is out of range and must not be used as an index.
        using var scene = new WorldsScene(Stored(9, 0));
        Assert.Equal(0, WorldsScene.Unlock.currentWord);
        Assert.True(WorldsScene.Unlock.worlds[0].ActiveSelf);
    }

    [Fact]
    public void The_level_clear_step_reaches_the_world_unlock_of_the_current_scene_only()
    {
        using var scene = new WorldsScene();
        WorldsScene.Ui.NextLevel();
        scene.Host.Step();
        scene.ShowLevelClear();
        // Progress starts at zero, so one step gives 1. If the replaced scene's WorldUnlock still
        // answered as well, the stored value could be counted twice.
        Assert.Equal(1f, WorldsScene.Unlock.nextProgress);
        Assert.Equal(1f, scene.Prefs.GetFloat(WorldUnlock.ProgressKey));
    }
}
