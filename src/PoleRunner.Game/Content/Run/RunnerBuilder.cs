using System.Numerics;
using PoleRunner.Game.Content.Patches;
using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;
using PoleRunner.Platform.Rendering;
using static PoleRunner.Game.Content.Run.Shapes;

namespace PoleRunner.Game.Content.Run;

/// <summary>
/// The runner: a root tagged "Player" that moves along the track (controller, stack, a small trigger for
/// the gates and lines), the stack with its initial piece, and the model riding on top: a figure made
/// of primitives whose animator has "Running", "Jump", "Slip", "Win" and "Fail", the picker probe just
/// in front of the top piece, and a "Player" sensor at the feet that the bonus tiles answer.
/// </summary>
public sealed class RunnerBuilder(Engine engine, RunMaterials palette, TrackParts parts)
{
    /// <summary>Centre height of the runner's own trigger: above a free piece (1.5) and under a gate's top (4).</summary>
    public const float RunnerSensorHeight = 3f;

    public SceneObject Root { get; private set; } = null!;

    public Transform Model { get; private set; } = null!;

    public SceneObject Build()
    {
        var tuning = palette.Tuning;
        var pieceHeight = PatchGeometry.PieceHeight;
        var root = engine.Create("Runner");
        root.Tag = "Player";
        Root = root;
        root.AddComponent<Body>(b => b.IsKinematic = true);
        // The root's trigger meets the gates and the end and finish lines, which stand taller than any free
        // piece: it rides above a piece's height, so a track piece is always taken by the stack's own pieces
        // and the picker, never by the runner, even when the bottom piece has just been knocked out.
        root.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(0.5f, 0.6f, 0.4f);
            c.Center = new Vector3(0, RunnerSensorHeight, -0.05f);
        });

        var stack = Node(engine, "Stack", root);
        var initial = parts.Piece("InitialPiece", stack, Vector3.Zero, 0);

        var model = Node(engine, "RunnerModel", root, new Vector3(0, pieceHeight, 0));
        Model = model.Transform;
        model.AddComponent<Body>(b => b.IsKinematic = true);
        // The feet sit just ahead of the stack's column: past the end line the last piece is knocked out as
        // the step it meets comes within reach, and the model then comes down on that step.
        var feet = Node(engine, "PlayerFeet", model);
        feet.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(0.6f, 0.16f, 0.6f);
            c.Center = new Vector3(0, 0.03f, 0.8f);
        });
        model.AddComponent<ModelRider>();
        model.AddComponent<ModelLanding>();

        var (figure, torso, limbs) = Figure(model);
        model.AddComponent<LimbSwing>(l =>
        {
            l.figure = figure;
            l.limbs = limbs;
        });

        var probe = Node(engine, "Picker", model, new Vector3(0, -0.35f, 0.42f));
        probe.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(0.7f, 0.5f, 0.4f);
            c.Center = Vector3.Zero;
        });
        probe.AddComponent<Picker>(p => p.groundRayT = probe.Transform);

        var trailPoint = Node(engine, "TrailPoint", root, new Vector3(0, 0.04f, -0.5f));
        var trail = trailPoint.AddComponent<TrailRenderer>(t =>
        {
            t.Width = 0.85f;
            t.Time = 0.6f;
            t.Material = palette.DiffuseMats[0];
        });

        var speedLines = Effects.SpeedLines(engine, "SpeedLines", root, new Vector3(0, 4, 16));
        var coinFx = Effects.Coins(engine, "CoinFx", model, new Vector3(0, 1.9f, 0), tuning, 8);
        var endFx = Effects.Confetti(engine, "EndConfetti", model, new Vector3(0, 2.5f, 5), tuning, 40);
        var finishFx = Effects.Confetti(engine, "FinishConfetti", model, new Vector3(0, 3, 7), tuning, 70);
        var burst = Effects.SpeedLines(engine, "SpeedBurst", root, new Vector3(0, 4, 18), 70);

        var controller = root.AddComponent<PlayerController>(p =>
        {
            p.moveSpeed = tuning.Runner.StartSpeed;
            p.maxSpeed = tuning.Runner.MaxSpeed;
            p.speedParticle = speedLines;
            p.coinEffect = coinFx;
            p.anim = figure;
        });
        root.AddComponent<PlayOnStart>(p => p.effects = [speedLines]);
        root.AddComponent<StackSettle>(s => s.pieceHeight = pieceHeight);
        root.AddComponent<PoleStack>(s =>
        {
            s.stackParent = stack.Transform;
            s.playerModelPos = model.Transform;
            s.playerScript = controller;
            s.initianPiece = initial.Owner;
            s.colorBasedCollection = tuning.Runner.ColorBasedCollection;
            s.playerAnim = figure;
            s.playerMesh = torso;
            s.playerTrail = trail;
            s.currentColorId = 0;
            s.endEffect = endFx;
            s.finishEffect = finishFx;
            s.speed = burst;
            s.pieceMats = palette.PieceMats;
            s.diffuseMats = palette.DiffuseMats;
            s.obstaclePieceMats = palette.Obstacle;
        });
        return root;
    }

    private (Animator Figure, MeshRenderer Torso, Animator[] Limbs) Figure(SceneObject model)
    {
        var figure = Node(engine, "Figure", model);
        var anim = figure.AddComponent<Animator>(a => a
            .AddState(Clips.Still("Idle"))
            .AddState(Clips.Run("Run", 0.09f, 0.36f))
            .AddState(Clips.Hop("Jump", 0.45f, 0.28f, next: "Run"))
            .AddState(Clips.Tilt("Slip", new Vector3(-18, 0, 22), 0.35f, next: "Run"))
            .AddState(Clips.Custom("Win", 1.2f, true, t => Pose.Identity with
            {
                Offset = new Vector3(0, 0.5f * MathF.Abs(MathF.Sin(MathF.PI * t / 0.6f)), 0),
                EulerOffset = new Vector3(0, 180f * Math.Clamp(t / 0.5f, 0, 1), 0),
            }))
            .AddState(Clips.Custom("Fail", 0.6f, false, t => Pose.Identity with
            {
                EulerOffset = new Vector3(-75f * Math.Clamp(t / 0.45f, 0, 1), 0, 0),
                Offset = new Vector3(0, 0.15f * MathF.Sin(MathF.PI * Math.Clamp(t / 0.45f, 0, 1)), 0),
            }))
            .AddTransition("Idle", "Running", true, "Run")
            .AddTransition("Run", "Running", false, "Idle"));

        var torso = Box(engine, "Torso", figure, new Vector3(0, 0.98f, 0), new Vector3(0.56f, 0.62f, 0.34f), palette.PieceMats[0]);
        Box(engine, "Shorts", figure, new Vector3(0, 0.62f, 0), new Vector3(0.57f, 0.22f, 0.35f), palette.Shorts);
        Ball(engine, "Head", figure, new Vector3(0, 1.52f, 0), new Vector3(0.44f, 0.46f, 0.44f), palette.Skin);
        Ball(engine, "Hair", figure, new Vector3(0, 1.62f, -0.04f), new Vector3(0.47f, 0.34f, 0.46f), palette.Hair);
        Ball(engine, "EyeL", figure, new Vector3(-0.09f, 1.54f, 0.2f), new Vector3(0.06f, 0.08f, 0.04f), palette.Dark);
        Ball(engine, "EyeR", figure, new Vector3(0.09f, 1.54f, 0.2f), new Vector3(0.06f, 0.08f, 0.04f), palette.Dark);

        var limbs = new List<Animator>
        {
            Limb(figure, "ArmL", new Vector3(-0.36f, 1.24f, 0), new Vector3(0.14f, 0.52f, 0.14f), palette.Skin, 1f, 55),
            Limb(figure, "ArmR", new Vector3(0.36f, 1.24f, 0), new Vector3(0.14f, 0.52f, 0.14f), palette.Skin, -1f, 55),
            Limb(figure, "LegL", new Vector3(-0.14f, 0.56f, 0), new Vector3(0.19f, 0.56f, 0.2f), palette.Skin, -1f, 40),
            Limb(figure, "LegR", new Vector3(0.14f, 0.56f, 0), new Vector3(0.19f, 0.56f, 0.2f), palette.Skin, 1f, 40),
        };
        return (anim, torso, [.. limbs]);
    }

    private Animator Limb(SceneObject figure, string name, Vector3 joint, Vector3 size, Material material, float phase, float degrees)
    {
        var pivot = Node(engine, name, figure, joint);
        Box(engine, "Segment", pivot, new Vector3(0, -size.Y / 2, 0), size, material);
        if (name.StartsWith("Leg", StringComparison.Ordinal))
        {
            Box(engine, "Shoe", pivot, new Vector3(0, -size.Y + 0.04f, 0.05f), new Vector3(0.21f, 0.1f, 0.3f), palette.White);
        }

        return pivot.AddComponent<Animator>(a => a
            .AddState(Clips.Still("Rest"))
            .AddState(Clips.Custom("Swing", 0.36f, true, t => Pose.Identity with { EulerOffset = new Vector3(phase * degrees * MathF.Sin(2 * MathF.PI * t / 0.36f), 0, 0) }))
            .AddTransition("Rest", "Running", true, "Swing", 0.1f)
            .AddTransition("Swing", "Running", false, "Rest", 0.1f));
    }
}
