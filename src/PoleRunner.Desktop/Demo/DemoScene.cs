/*
 * Builds a fixed demonstration scene in code and runs it as scene 0. Start registers Build and
 * loads it; Build sets the fog and light, places the camera, then lays the track, the runner, two
 * gates and a title. The particle burst hangs on the runner, so BuildRunner has to come before it.
 * Box places a cube in world space, while Part places a mesh relative to a parent, which is how
 * the runner's body moves with it. One local function, Celebrate, fires burst and chime for both
 * the timer and the HUD.
 */
using System.Numerics;
using PoleRunner.Platform.Audio;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Desktop.Demo;

/// <summary>
/// A small scene that shows what the shell draws: a lit track fading into fog, coloured pieces, a
/// hopping runner with a trail, a see-through gate, 3D text, a particle burst and a HUD with a button.
/// It opens with <c>--scene demo</c>, and whenever the game has no entry point.
/// </summary>
internal static class DemoScene
{
    /// <summary>The four piece colours.</summary>
    public static readonly Color[] PieceColors =
    [
        Color.FromHex("#FF4D6D"), Color.FromHex("#3A86FF"), Color.FromHex("#FFBE0B"), Color.FromHex("#2EC4B6"),
    ];

    /// <summary>
    /// Serves as both the fog colour and the camera background, so that distant objects melt into
    /// the backdrop; with two different colours they would end as flat silhouettes against it.
    /// </summary>
    private static readonly Color Sky = Color.FromHex("#9AD7FF");

    /// <summary>Registers the demo as scene 0 and loads it.</summary>
    public static void Start(Engine engine)
    {
        // Registration comes first, because LoadNow asks for the scene by the number it was
        // registered under.
        engine.Scenes.Register(0, Build);
        engine.Scenes.LoadNow(0);
    }

    private static void Build(Engine engine)
    {
        var render = engine.Render;
        render.FogColor = Sky;
        render.FogStart = 25f;
        render.FogEnd = 110f;
        render.LightDirection = Vector3.Normalize(new Vector3(0.45f, -1f, 0.6f));
        render.LightColor = new Color(1f, 0.96f, 0.9f);
        render.AmbientColor = new Color(0.5f, 0.55f, 0.66f);

        var cameraObject = engine.Create("Camera");
        cameraObject.Transform.Position = new Vector3(0, 7.5f, -10f);
        cameraObject.Transform.Rotation = MathUtil.Euler(24f, 0, 0);
        cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            c.BackgroundColor = Sky;
        });

        BuildTrack(engine);
        var runner = BuildRunner(engine);
        BuildGate(engine, 26f, PieceColors[1]);
        BuildGate(engine, 62f, PieceColors[2]);
        // The first gate's top bar is centred at height 3.1 and z 26 and is 0.5 deep, so its near
        // face lies at 25.75. The text at 25.6 stands 0.15 in front of that, on the camera's side,
        // and has to move along with the gate.
        var title = engine.Create("Title");
        title.Transform.Position = new Vector3(0, 3.1f, 25.6f);
        title.AddComponent<TextMesh3D>(t =>
        {
            t.Text = "GO!";
            t.CharacterSize = 0.5f;
            t.Color = Color.FromHex("#2B2D42");
        });

        var burst = engine.Create("Burst", runner);
        burst.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var particles = burst.AddComponent<ParticleEffect>(p =>
        {
            p.EmissionRate = 0;
            p.BurstOnPlay = 60;
            p.Duration = 0.1f;
            p.Lifetime = 1.1f;
            p.StartSpeed = 7f;
            p.StartSize = 0.35f;
            p.Gravity = 9f;
            p.StartColor = PieceColors[2];
            p.AlternateColor = PieceColors[0];
        });
        // A rising two-note chime with each burst; quick repeats overlap themselves.
        var chime = SoundSynth.Clip("Chime", SoundSynth.Sequence(
            SoundSynth.Tone(660f, 700f, 0.08f, volume: 0.35f),
            SoundSynth.Tone(990f, 1040f, 0.16f, volume: 0.3f)));
        var audio = burst.AddComponent<AudioSource>(a => a.Clip = chime);
        void Celebrate()
        {
            particles.Play();
            audio.Play();
        }

        // DemoRepeat counts up to its default 1.6 seconds before its first run, so this call
        // supplies the opening burst.
        Celebrate();
        burst.AddComponent<DemoRepeat>(r => r.Action = Celebrate);
        DemoHud.Build(engine, Celebrate);
    }

    private static void BuildTrack(Engine engine)
    {
        var road = new Material("Road", Color.FromHex("#EEF1F7"));
        var edge = new Material("Edge", Color.FromHex("#FF8FA3"));
        var grass = new Material("Grass", Color.FromHex("#7BD389"));
        var water = new Material("Water", Color.FromHex("#5BC0EB").WithAlpha(0.6f)) { Transparent = true };

        // The road is 0.5 high and centred at -0.25, which puts its surface at height 0, where the
        // pieces, trees and gates stand. The grass tops out at -0.1, so the two surfaces never
        // share a plane and flicker.
        Box(engine, "Ground", new Vector3(0, -0.6f, 90), new Vector3(200, 1, 260), grass);
        Box(engine, "Road", new Vector3(0, -0.25f, 90), new Vector3(7, 0.5f, 220), road);
        Box(engine, "EdgeLeft", new Vector3(-3.7f, -0.15f, 90), new Vector3(0.4f, 0.6f, 220), edge);
        Box(engine, "EdgeRight", new Vector3(3.7f, -0.15f, 90), new Vector3(0.4f, 0.6f, 220), edge);
        // The pool spans z 41.5 to 46.5, between the piece rows at 41 and 48, and its top is 0.07
        // above the road so that it shows.
        Box(engine, "Pool", new Vector3(0, 0.02f, 44), new Vector3(6.6f, 0.1f, 5f), water);

        var pieceMaterials = PieceColors.Select(c => new Material("Piece", c)).ToArray();
        for (var row = 0; row < 14; row++)
        {
            var z = 6f + (row * 7f);
            for (var lane = 0; lane < 4; lane++)
            {
                // Lanes lie at x -2.4, -0.8, 0.8 and 2.4. Adding the row shifts the colours by one
                // lane each time: row 0 takes 0, 1, 2, 3 and row 1 takes 1, 2, 3, 0. The divisor
                // must not exceed the number of PieceColors.
                var piece = Box(engine, "Piece", new Vector3(-2.4f + (lane * 1.6f), 0.35f, z), new Vector3(0.9f, 0.7f, 0.9f), pieceMaterials[(lane + row) % 4]);
                // The lambda reads the loop variable itself, not a copy, so it has to run before
                // lane moves on to give 40, 55, 70 and 85 degrees per second.
                piece.AddComponent<DemoSpin>(s => s.DegreesPerSecond = 40f + (lane * 15f));
            }
        }

        // Trees along the sides, fading into the fog with distance.
        var trunk = new Material("Trunk", Color.FromHex("#A0714F"));
        var leaves = new Material("Leaves", Color.FromHex("#3FA34D"));
        for (var i = 0; i < 24; i++)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                // The remainder cycles through 0, 2, 4, 1, 3, so trees stand 7.5 to 11.5 from the
                // centre in an uneven but repeatable pattern. The right-hand ones are set 4
                // further along, so that pairs do not face each other.
                var x = side * (7.5f + ((i * 7) % 5));
                var z = (i * 9f) + (side > 0 ? 4f : 0f);
                var tree = engine.Create("Tree");
                tree.Transform.Position = new Vector3(x, 0, z);
                Part(engine, tree, Primitives.Cylinder, new Vector3(0, 0.8f, 0), new Vector3(0.5f, 1.6f, 0.5f), trunk);
                Part(engine, tree, Primitives.Sphere, new Vector3(0, 2.4f, 0), new Vector3(2.4f, 2.4f, 2.4f), leaves);
            }
        }
    }

    private static SceneObject BuildRunner(Engine engine)
    {
        var runner = engine.Create("Runner");
        // Only a starting point: DemoRunner sets the position anew on each update.
        runner.Transform.Position = new Vector3(0, 0, 0);
        runner.AddComponent<DemoRunner>();
        var body = new Material("Body", Color.FromHex("#FF9F1C"));
        var skin = new Material("Head", Color.FromHex("#FFE0C2"));
        Part(engine, runner, Primitives.Cylinder, new Vector3(0, 0.75f, 0), new Vector3(0.7f, 1.1f, 0.7f), body);
        Part(engine, runner, Primitives.Sphere, new Vector3(0, 1.6f, 0), new Vector3(0.62f, 0.62f, 0.62f), skin);
        var stack = engine.Create("Stack", runner);
        for (var i = 0; i < 5; i++)
        {
            // Boxes 0.38 high at steps of 0.42 leave gaps of 0.04; the fifth wraps round to the
            // first colour.
            Part(engine, stack, Primitives.Cube, new Vector3(0, 2.15f + (i * 0.42f), 0), new Vector3(0.8f, 0.38f, 0.8f), new Material("Stacked", PieceColors[i % 4]));
        }

        var trailObject = engine.Create("Trail", runner);
        trailObject.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
        trailObject.AddComponent<TrailRenderer>(t =>
        {
            t.Time = 0.6f;
            t.Width = 0.7f;
            t.Material = new Material("Trail", Color.FromHex("#FFBE0B").WithAlpha(0.8f)) { Unlit = true };
        });
        return runner;
    }

    private static void BuildGate(Engine engine, float z, Color color)
    {
        var pillar = new Material("Pillar", Color.FromHex("#FFFFFF"));
        var glass = new Material("Gate", color.WithAlpha(0.45f)) { Transparent = true, Emission = 0.2f };
        Box(engine, "GateLeft", new Vector3(-3.6f, 1.5f, z), new Vector3(0.5f, 3f, 0.5f), pillar);
        Box(engine, "GateRight", new Vector3(3.6f, 1.5f, z), new Vector3(0.5f, 3f, 0.5f), pillar);
        // The bar reaches the pillars' outer faces, 2 * (3.6 + 0.25) = 7.7, and the pane below
        // fills the opening between their inner faces, 2 * (3.6 - 0.25) = 6.7, up to the bar's
        // underside at 2.9.
        Box(engine, "GateTop", new Vector3(0, 3.1f, z), new Vector3(7.7f, 0.4f, 0.5f), pillar);
        Box(engine, "ColorSwitch", new Vector3(0, 1.45f, z), new Vector3(6.7f, 2.9f, 0.1f), glass);
    }

    private static SceneObject Box(Engine engine, string name, Vector3 position, Vector3 size, Material material)
    {
        var obj = engine.Create(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = size;
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Primitives.Cube;
            r.SharedMaterial = material;
        });
        return obj;
    }

    private static void Part(Engine engine, SceneObject parent, Mesh mesh, Vector3 position, Vector3 size, Material material)
    {
        var obj = engine.Create(mesh.Name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = size;
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });
    }
}
