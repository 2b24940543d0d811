/*
 * Assembles the worlds of a scene from a worlds file: Build makes a root object per world with its
 * light and fog settings, then the progress card, a particle burst and a sound source, and hands
 * them all to one WorldUnlock component. Worlds, colours and icons travel as arrays in the file's
 * order, so an index must mean the same world in each. The scenery's building material comes from
 * the engine's shelf, while the step sound and painted icons are static and reused by later
 * builds.
 */
using System.Numerics;
using PoleRunner.Platform.Audio;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content.Worlds;

/// <summary>
/// Adds the worlds of a worlds file to scene 0 with the <see cref="WorldUnlock"/> that shows the stored one
/// (its scenery, light, fog and sky) and its progress card on the level-clear panel.
/// </summary>
public static class WorldsBuilder
{
    private static readonly Lazy<AudioClip> StepClip = new(() => SoundSynth.Clip("WorldStep", SoundSynth.Sequence(
        SoundSynth.Tone(660, 660, 0.09f, Wave.Triangle, 0.35f),
        SoundSynth.Tone(880, 880, 0.09f, Wave.Triangle, 0.35f),
        SoundSynth.Tone(1320, 1320, 0.18f, Wave.Triangle, 0.3f))));

    private static readonly Dictionary<string, Sprite> Icons = [];

    /// <summary>
    /// Builds the worlds of <paramref name="file"/>. <paramref name="levelClearPanel"/> receives the
    /// progress card; <paramref name="camera"/> is the game camera whose sky the worlds colour.
    /// </summary>
    public static WorldUnlock Build(Engine engine, SceneObject levelClearPanel, Camera? camera, WorldsFile file)
    {
        var holder = engine.Create("Worlds");
        var shelf = WorldSceneryShelf.For(engine, file);
        // WorldUnlock must receive the same material instance the scenery was built with; a new
        // one here would leave kept buildings untouched by its colour changes.
        var buildingMat = shelf.BuildingMat;
        var scenery = new WorldSceneryBuilder(engine, file, buildingMat);
        var worlds = new SceneObject[file.Worlds.Count];
        var colors = new Color[file.Worlds.Count];
        var icons = new Sprite[file.Worlds.Count];
        for (var i = 0; i < worlds.Length; i++)
        {
            var def = file.Worlds[i];
            worlds[i] = scenery.BuildWhenShown(def, i, holder, shelf);
            worlds[i].AddComponent<WorldLook>(l =>
            {
                l.Light = Color.FromHex(def.Light);
                l.Ambient = Color.FromHex(def.Ambient);
                l.FogStart = def.Fog[0];
                l.FogEnd = def.Fog[1];
                // Needs three numbers, as Fog needs two, or the indexing throws. Only their ratios
                // count: (0, -2, 0) becomes (0, -1, 0).
                l.LightDirection = Vector3.Normalize(new Vector3(file.LightDirection[0], file.LightDirection[1], file.LightDirection[2]));
            });
            colors[i] = Color.FromHex(def.Color);
            icons[i] = Icon(def);
        }

        // Below the tally card of the level-clear panel.
        var view = WorldProgressView.Build(engine, levelClearPanel, UiKit.Center, new Vector2(0, 352));
        var burst = engine.Create("WorldUnlockBurst", holder);
        var particles = burst.AddComponent<ParticleEffect>(p =>
        {
            p.BurstOnPlay = 90;
            // With no steady emission, the particles come from the burst of 90 when the effect
            // plays.
            p.EmissionRate = 0;
            p.Duration = 0.1f;
            p.Lifetime = 1.3f;
            p.StartSpeed = 5f;
            p.StartSize = 0.16f;
            p.EndSizeFactor = 0.4f;
            p.StartColor = UiConfetti.Palette[0];
            p.AlternateColor = UiConfetti.Palette[1];
            p.Gravity = 5f;
            p.Spread = 1f;
            p.ShapeRadius = 0.1f;
            p.Material = new Material("Confetti", Color.White) { Unlit = true };
        });
        burst.AddComponent<WidgetAnchoredEffect>(a =>
        {
            a.Target = view.Icon;
            a.Camera = camera;
        });
        var progAudio = holder.AddComponent<AudioSource>(a => a.Clip = StepClip.Value);

        return holder.AddComponent<WorldUnlock>(w =>
        {
            w.nextSlider = view.Slider;
            w.worldCount = worlds.Length;
            w.levelToPlay = file.LevelToPlay;
            w.progAudio = progAudio;
            w.unLockedParticles = particles;
            w.iconImg = view.Icon;
            w.iconSprits = icons;
            w.shine = view.Shine;
            w.worlds = worlds;
            w.colors = colors;
            w.cam = camera;
            w.buildingMat = buildingMat;
        });
    }

    private static Sprite Icon(WorldDefinition def)
    {
        // A Dictionary does not allow concurrent writes, so lookup, painting and storing share one
        // lock, and a key is painted just once.
        lock (Icons)
        {
            // Definitions with the same name, icon and colours in the same order share one sprite;
            // a difference in another field does not cause a new painting.
            var key = $"{def.Name}|{def.Icon}|{string.Join(",", def.IconColors)}";
            if (!Icons.TryGetValue(key, out var sprite))
            {
                sprite = WorldIcons.Paint(def);
                Icons[key] = sprite;
            }

            return sprite;
        }
    }
}
