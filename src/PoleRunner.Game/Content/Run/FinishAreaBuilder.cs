using System.Numerics;
using PoleRunner.Game.Content.Patches;
using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using static PoleRunner.Game.Content.Run.Shapes;

namespace PoleRunner.Game.Content.Run;

/// <summary>
/// The finish area: the end line, then a staircase of numbered bonus tiles (tile n is a step that stands
/// just under n pieces: past the end line the frozen, squared-up stack runs into one step after another and
/// every step knocks off one piece), the finish gate over the last step, and the cheering crowd beside it.
/// When the stack is spent the model drops the last short way onto the step where it ran out, and that
/// tile lights up and sets the badge; a stack longer than the staircase stops at the gate and the model
/// steps down onto the last tile. Either way the badge shows the number of pieces spent.
/// </summary>
public sealed class FinishAreaBuilder(Engine engine, RunMaterials palette)
{
    private static readonly string[] StepColors = ["#FF7AA2", "#FFB36B", "#FFE066", "#8CE99A", "#66D9E8", "#74C0FC", "#B197FC", "#F783AC"];

    public SceneObject Build(SceneObject templates)
    {
        var tuning = palette.Tuning;
        var finish = tuning.Finish;
        var half = PatchGeometry.RoadHalfWidth;
        var area = engine.Create("FinishArea");
        area.AddComponent<FinishLine>();
        area.AddComponent<FinishSequence>();

        var end = Node(engine, "EndLine", area, new Vector3(0, 0, finish.EndLineZ));
        StandingBox(end, new Vector3(half * 2, 30, 0.5f), trigger: true);
        Checker(end, half);

        var lastFace = finish.StartZ + (finish.Tiles * finish.IncrementZ) - (finish.IncrementZ / 2);
        // The finish gate stands over the last tile: a stack longer than the staircase stops there, and the
        // model steps off it onto the last tile rather than onto the landing beyond.
        var gateZ = LastTileZ(finish) - 0.3f;
        var gate = Node(engine, "Finish", area, new Vector3(0, 0, gateZ));
        StandingBox(gate, new Vector3(half * 2, 80, 0.5f), trigger: true);
        var top = (finish.Tiles * finish.StepHeight) + 6;
        Box(engine, "ArchL", area, new Vector3(-half - 0.6f, top / 2, gateZ), new Vector3(0.8f, top, 0.8f), palette.White);
        Box(engine, "ArchR", area, new Vector3(half + 0.6f, top / 2, gateZ), new Vector3(0.8f, top, 0.8f), palette.White);
        Box(engine, "ArchTop", area, new Vector3(0, top, gateZ), new Vector3((half * 2) + 2, 1.4f, 0.8f), palette.PieceMats[0]);
        Platform(area, lastFace, half);
        Crowd(area, finish);
        return area;
    }

    /// <summary>
    /// Adds the tile generator. It places the tiles from the area's position before its first frame, so it
    /// must be added after the level generator, which moves the area to the end of the track first.
    /// </summary>
    public void AddTiles(SceneObject area, SceneObject templates)
    {
        // The tiles come out the same at every level: the ones laid at the first level are placed again, unlit and still.
        var kept = KeptParts.For(engine);
        if (kept.TryPlace(engine, "BonusTiles", palette.Tuning, area) is { } placed)
        {
            foreach (var tile in placed.GetComponentsInChildren<FinishTile>(includeInactive: true))
            {
                tile.BackToUnlit();
            }

            return;
        }

        var finish = palette.Tuning.Finish;
        var tiles = Node(engine, "BonusTiles", area);
        tiles.AddComponent<BonusTilesGen>(g =>
        {
            g.tileTemplate = TileTemplate(templates);
            g.maxTiles = finish.Tiles;
            g.startZ = finish.StartZ;
            g.incrementZ = finish.IncrementZ;
        });
        kept.Keep(engine, "BonusTiles", palette.Tuning, tiles);
    }

    /// <summary>Distance from the area's origin to the middle of the last tile.</summary>
    public static float LastTileZ(FinishTuning finish) => finish.StartZ + ((finish.Tiles - 1) * finish.IncrementZ);

    /// <summary>Length of the area from its origin to past the landing.</summary>
    public static float Length(FinishTuning finish) => finish.StartZ + (finish.Tiles * finish.IncrementZ) + 24;

    private SceneObject TileTemplate(SceneObject templates)
    {
        var finish = palette.Tuning.Finish;
        var half = PatchGeometry.RoadHalfWidth;
        var depth = finish.IncrementZ;
        var tile = engine.Create("BonusTile", templates);
        // The trip plate on the step's top: only the model's feet reach it, when the model comes down onto it.
        tile.AddComponent<PoleRunner.Platform.Physics.BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(half * 2, 0.3f, depth);
            c.Center = new Vector3(0, -0.1f, 0);
        });
        var step = Node(engine, "ObstacleStep", tile);
        step.AddComponent<PoleRunner.Platform.Physics.BoxCollider>(c =>
        {
            c.Size = new Vector3(half * 2, 60, depth);
            c.Center = new Vector3(0, -30, 0);
        });
        var visual = Node(engine, "Surface", tile);
        var mesh = Box(engine, "Top", visual, new Vector3(0, -0.25f, 0), new Vector3(half * 2, 0.5f, depth), palette.Tile);
        Box(engine, "Riser", tile, new Vector3(0, -30.5f, 0), new Vector3(half * 2 - 0.02f, 60, depth - 0.02f), RunMaterials.Plain("StepSide", new Color(1, 1, 1)));
        var anim = visual.AddComponent<Animator>(a => a.AddState(Clips.Still("Idle")).AddState(Clips.PunchScale("Uber", 0.12f, 0.4f, next: "Idle")));
        var label = Node(engine, "Number", tile, new Vector3(0, -0.75f, (-depth / 2) - 0.02f));
        var text = label.AddComponent<TextMesh3D>(t =>
        {
            t.CharacterSize = 0.9f;
            t.Color = UiColors.Ink;
        });
        var sparkle = Effects.Sparkle(engine, "Sparkle", tile, new Vector3(0, 0.5f, 0), palette.Tuning.NamedColor("tileLit"), loop: false);
        var finishTile = tile.AddComponent<FinishTile>(t =>
        {
            t.particles = sparkle;
            t.anim = anim;
            t.text = text;
            t.mesh = mesh;
            t.targetMat = palette.TileLit;
        });
        tile.AddComponent<StepTile>(s =>
        {
            s.tile = finishTile;
            s.stepHeight = finish.StepHeight;
            s.stepDrop = finish.StepDrop;
            s.colors = [.. StepColors.Select(h => RunMaterials.Plain("Step", Color.FromHex(h)))];
        });
        return tile;
    }

    private void Checker(SceneObject end, float half)
    {
        var dark = RunMaterials.Plain("CheckDark", UiColors.Ink);
        var n = 12;
        var w = half * 2 / n;
        for (var i = 0; i < n; i++)
        {
            for (var row = 0; row < 2; row++)
            {
                var mat = (i + row) % 2 == 0 ? palette.White : dark;
                Box(engine, "Check", end, new Vector3(-half + (w * (i + 0.5f)), 0.01f, (row - 0.5f) * w), new Vector3(w, 0.02f, w), mat);
            }
        }
    }

    private void Platform(SceneObject area, float lastFace, float half)
    {
        // The landing past the finish gate, level with the top step, so the staircase does not end in air.
        var finish = palette.Tuning.Finish;
        var top = (finish.Tiles * finish.StepHeight) - finish.StepDrop;
        Box(engine, "Landing", area, new Vector3(0, (top / 2) - 0.02f, lastFace + 12), new Vector3(half * 2, top, 20), palette.TileLit);
    }

    private void Crowd(SceneObject area, FinishTuning finish)
    {
        var kept = KeptParts.For(engine);
        if (kept.TryPlace(engine, "Crowd", palette.Tuning, area)?.GetComponent<CrowdManager>() is { } placed)
        {
            // Every spectator back at rest, as a new crowd stands; the manager's creation hook ran at the level that built it.
            foreach (var spectator in placed.crowdAnims)
            {
                spectator.Reset();
            }

            CrowdManager.Instance = placed;
            return;
        }

        var crowd = Node(engine, "Crowd", area);
        var shirts = new[] { "#FF6B6B", "#4DABF7", "#FFD43B", "#69DB7C", "#DA77F2", "#FFA94D" };
        var anims = new List<Animator>();
        var random = new Random(11);
        var half = PatchGeometry.RoadHalfWidth;
        var length = finish.StartZ + (finish.Tiles * finish.IncrementZ);
        var i = 0;
        for (var z = 2f; z < length; z += 2.2f)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var x = side * (half + 1.6f + (float)(random.NextDouble() * 1.4));
                anims.Add(Spectator(crowd, new Vector3(x, 0, z + (float)random.NextDouble()), Color.FromHex(shirts[i++ % shirts.Length]), side, (float)random.NextDouble()));
            }
        }

        crowd.AddComponent<CrowdManager>(c => c.crowdAnims = [.. anims]);
        kept.Keep(engine, "Crowd", palette.Tuning, crowd);
    }

    private Animator Spectator(SceneObject crowd, Vector3 at, Color shirt, float side, float phase)
    {
        var person = Node(engine, "Spectator", crowd, at);
        person.Transform.LocalRotation = MathUtil.Euler(0, side > 0 ? -90 : 90, 0);
        var body = Node(engine, "Body", person);
        Tube(engine, "Shirt", body, new Vector3(0, 0.75f, 0), new Vector3(0.5f, 0.75f, 0.5f), RunMaterials.Plain("Shirt", shirt));
        Ball(engine, "Head", body, new Vector3(0, 1.45f, 0), new Vector3(0.42f, 0.42f, 0.42f), palette.Skin);
        Box(engine, "ArmUpL", body, new Vector3(-0.32f, 1.25f, 0), new Vector3(0.12f, 0.5f, 0.12f), palette.Skin);
        Box(engine, "ArmUpR", body, new Vector3(0.32f, 1.25f, 0), new Vector3(0.12f, 0.5f, 0.12f), palette.Skin);
        return body.AddComponent<Animator>(a => a
            .AddState(Clips.Custom("Idle", 2f, true, t => Pose.Identity with { EulerOffset = new Vector3(0, 0, 4 * MathF.Sin((2 * MathF.PI * t / 2f) + (phase * 6))) }))
            .AddState(Clips.Custom("Cheer", 0.5f, true, t => Pose.Identity with
            {
                Offset = new Vector3(0, 0.45f * MathF.Abs(MathF.Sin((MathF.PI * t / 0.5f) + phase)), 0),
            })));
    }
}
