using System.Numerics;
using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Bench.Frames;

/// <summary>
/// A track-like scene: long ground patches along z, rows of small pieces and obstacles on them, and
/// movers (kinematic bodies with trigger colliders) running along the track through the pieces. The
/// track grows with the number of colliders, so the density (and each mover's neighbours) stays the same.
/// </summary>
internal sealed class TrackScene(int colliders, int movers)
{
    public const float PatchLength = 20f;

    // One ground patch per 60 colliders: 50 patches for the 3,000 of the standard scene.
    private int GroundPatches => Math.Max(1, colliders / 60);

    public int Colliders => colliders;

    public int Movers => movers;

    public float TrackLength => GroundPatches * PatchLength;

    public void Build(Engine engine)
    {
        var track = engine.Create("Track");
        for (var i = 0; i < GroundPatches; i++)
        {
            var patch = engine.Create("Ground" + i, track);
            patch.Transform.LocalPosition = new Vector3(0, -0.5f, (i * PatchLength) + (PatchLength / 2));
            patch.AddComponent<BoxCollider>(c => c.Size = new Vector3(6, 1, PatchLength));
        }

        // Small statics: pieces (triggers) and obstacles (solid), five lanes per row.
        var statics = Math.Max(0, colliders - movers - GroundPatches);
        var rows = statics / 5;
        var spacing = TrackLength / rows;
        var placed = 0;
        for (var row = 0; row < rows; row++)
        {
            for (var lane = 0; lane < 5 && placed < statics; lane++, placed++)
            {
                var obstacle = (row + lane) % 7 == 0;
                var piece = engine.Create(obstacle ? "Obstacle" : "Piece", track);
                piece.Transform.LocalPosition = new Vector3((lane - 2) * 1.2f, 0.5f, row * spacing);
                if (obstacle)
                {
                    piece.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 1, 0.5f));
                }
                else
                {
                    piece.AddComponent<SphereCollider>(c => { c.Radius = 0.3f; c.IsTrigger = true; });
                }

                // Every tenth piece probes the ground below it each frame, as the game's pieces do.
                if (placed % 10 == 0)
                {
                    piece.AddComponent<GroundProbe>();
                }
            }
        }

        for (var i = 0; i < movers; i++)
        {
            var mover = engine.Create("Mover" + i);
            mover.Transform.Position = new Vector3(((i % 5) - 2) * 1.2f, 0.5f, i * TrackLength / movers);
            mover.AddComponent<Body>(b => b.IsKinematic = true);
            mover.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(0.8f, 1f, 0.8f); });
            mover.AddComponent<Mover>(m =>
            {
                m.Speed = 8f + (i % 7);
                m.TrackLength = TrackLength;
            });
            if (i % 10 == 0)
            {
                // Some movers carry an animated visual and a behaviour that works through timed routines.
                var visual = engine.Create("Visual", mover);
                visual.AddComponent<Animator>().AddState(Clips.Run("Run", 0.1f, 0.5f)).AddState(Clips.Hop("Hop", 1f, 0.3f));
                mover.AddComponent<Blinker>();
            }
        }

        // A small HUD and a looping effect, so their ticks are part of the frame.
        var ui = engine.Create("Hud");
        ui.AddComponent<Canvas>();
        for (var i = 0; i < 10; i++)
        {
            engine.Create("Label" + i, ui).AddComponent<Label>(l => l.At(new Vector2(0.5f, 0f), new Vector2(0, 40 * i), new Vector2(200, 30)));
        }

        engine.Create("Effect").AddComponent<ParticleEffect>(p => p.Loop = true).Play();
    }
}

/// <summary>Runs along +z and wraps to the start of the track; counts the pieces it touches.</summary>
internal sealed class Mover : Behaviour
{
    public float Speed;
    public float TrackLength;
    public int Touches;

    protected override void OnUpdate()
    {
        var p = Transform.Position;
        p.Z += Speed * Time.DeltaTime;
        if (p.Z > TrackLength)
        {
            p.Z -= TrackLength;
        }

        Transform.Position = p;
    }

    protected override void OnTrigger(Collider other) => Touches++;
}

/// <summary>Casts a short ray down each frame, as a piece's ground check does.</summary>
internal sealed class GroundProbe : Behaviour
{
    public bool Grounded;

    protected override void OnUpdate() =>
        Grounded = Engine.Physics.Raycast(Transform.Position + new Vector3(0, -0.35f, 0), -Vector3.UnitY, 0.6f, out _);
}

/// <summary>Hops its visual every half second and counts frames in a second routine.</summary>
internal sealed class Blinker : Behaviour
{
    private readonly WaitSeconds _halfSecond = Wait.Seconds(0.5f);
    public int Frames;

    protected override void OnStart()
    {
        StartRoutine(Hops());
        StartRoutine(CountFrames());
    }

    private System.Collections.IEnumerator Hops()
    {
        var animator = Owner.GetComponentInChildren<Animator>()!;
        while (true)
        {
            yield return _halfSecond;
            animator.Play(animator.CurrentState == "Hop" ? "Run" : "Hop");
        }
    }

    private System.Collections.IEnumerator CountFrames()
    {
        while (true)
        {
            Frames++;
            yield return null;
        }
    }
}
