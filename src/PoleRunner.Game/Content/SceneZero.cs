/*
 * Assembles the playable scene in one pass and returns a view holding the parts that callers need
 * afterwards. Each step feeds later ones: the runner gives the camera its target, the camera
 * carries the effects, the screens take those effects, and the menus and overlays attach to the
 * screens. The level manager comes after the patch shelf and finish area it is wired to, so a step
 * can move only if its inputs still exist by then.
 */
using System.Numerics;
using PoleRunner.Game.Content.Feel;
using PoleRunner.Game.Content.Patches;
using PoleRunner.Game.Content.Run;
using PoleRunner.Game.Content.Screens;
using PoleRunner.Game.Content.Worlds;
using PoleRunner.Platform.Audio;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content;

/// <summary>
/// Scene 0, the game's only scene, loaded again for every level. <see cref="Build"/> composes the area
/// builders in a fixed order (the order of creation is the order of the first-frame calls) and hands each
/// what an earlier one made; the light, fog and sky are the shown world's.
/// </summary>
public static class SceneZero
{
    public const int Index = 0;

    /// <summary>Builds scene 0 from <paramref name="content"/> into the engine's empty scene.</summary>
    public static SceneZeroView Build(Engine engine, SceneContent content)
    {
        var tuning = content.Tuning;
        var palette = new RunMaterials(tuning);

        var templates = engine.Create("Templates");
        // Switched off before anything is put under it, so that templates built there do not act
        // as live objects in the scene.
        templates.SetActive(false);
        var parts = new TrackParts(engine, palette);
        var track = tuning.Track;
        var finishTuning = tuning.Finish;
        // One patch more than MaxPatches, plus the finish: 5 patches of size 40 and a finish of 60
        // would give 6 * 40 + 60 = 300. The patch shelf receives the same length as the road.
        var roadLength = ((1 + track.MaxPatches) * track.PatchSize) + FinishAreaBuilder.Length(finishTuning);

        engine.Create("GameManager").AddComponent<GameManager>();
        Sounds(engine);
        engine.Create("ScreenCap").AddComponent<ScreenCap>();

        var world = engine.Create("World");
        Scenery.Road(engine, world, palette, roadLength);

        var runner = new RunnerBuilder(engine, palette, parts);
        // Root and Model are read from the builder further down, so this has to run first.
        runner.Build();
        var camera = CameraRigBuilder.Build(engine, palette, runner.Root, runner.Model);
        // Parented to the camera with a local offset, so the effect travels with the view instead
        // of staying at one place on the track.
        var winEffect = Effects.Confetti(engine, "WinConfetti", camera.Owner, new Vector3(0, 2.5f, 9), tuning, 160);
        var coinBurst = Effects.Coins(engine, "CoinBurst", camera.Owner, new Vector3(0, -1.5f, 6), tuning, 40);
        var screens = new RunScreensBuilder(engine, tuning).Build(winEffect, coinBurst);
        var worlds = WorldsBuilder.Build(engine, screens.LevelClear, camera, content.Worlds);
        var settings = SettingsBuilder.Build(engine, screens.Menu);
        var pause = PauseOverlayBuilder.Build(engine, screens.Hud);
        var feel = FeelBuilder.Build(engine, pause);
        Service.CouponServiceBuilder.Build(engine);
        CouponUi.ConsentPanel.Build(engine);

        var finish = new FinishAreaBuilder(engine, palette);
        var area = finish.Build(templates);

        var shelf = PatchShelf.For(engine, parts, roadLength, content.Easy, content.Hard);
        var trackParent = engine.Create("Track");
        var level = engine.Create("LevelManager").AddComponent<LevelManager>(l =>
        {
            l.InitialTemplatesEasy = shelf.EasyOpenings;
            l.objectTemplatesEasy = shelf.EasyRegular;
            l.InitialTemplatesHard = shelf.HardOpenings;
            l.objectTemplatesHard = shelf.HardRegular;
            l.objectParent = trackParent.Transform;
            l.patchSize = track.PatchSize;
            l.maxPatches = track.MaxPatches;
            l.finishLine = area;
        });
        // The area has existed since before the level manager, but its tiles are added only now.
        // Creation order sets the order of first-frame calls, so moving this up beside the area's
        // Build would put the tiles ahead of the level manager.
        finish.AddTiles(area, templates);
        var streamer = level.Owner.AddComponent<PatchStreamer>(p =>
        {
            p.level = level;
            p.runner = runner.Root.Transform;
        });
        // Comes last because its hosts are drawn from the screens, the camera, the template holder
        // and the finish area.
        CouponUi.CouponUiBuilder.Build(engine, screens.Canvas, new UiKit(engine), new CouponUi.CouponUiHosts(screens.Menu, screens.Hud, camera, templates, area));
        return new SceneZeroView(screens, settings, pause, worlds, level, streamer, feel);
    }

    private static void Sounds(Engine engine)
    {
        var audio = engine.Create("Audio");
        // Each call adds another source to the one Audio object, so every sound keeps its own clip
        // and volume.
        AudioSource Source(string clip, float volume = 0.8f) => audio.AddComponent<AudioSource>(s =>
        {
            s.Clip = SoundBank.Get(clip);
            s.Volume = volume;
        });
        audio.AddComponent<AudioManager>(a =>
        {
            a.pickSound = Source("pick");
            a.dropSound = Source("drop");
            a.winSound = Source("win", 0.9f);
            a.buttonSound = Source("button", 0.7f);
            a.windowOpenSound = Source("open", 0.6f);
            a.windowCloseSound = Source("close", 0.6f);
            a.colorSound = Source("color", 0.7f);
            a.coinCollectSound = Source("coin", 0.7f);
            a.worldUnlockSound = Source("unlock", 0.9f);
        });
    }
}
