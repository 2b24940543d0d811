/*
 * Checks what happens when stacked pieces, loose pieces and the runner's probe meet other pieces,
 * obstacles, pools, coins and walls. A test places one object ahead of the runner or inside the
 * probe's reach, lets frames pass until the contact shows, then checks the stack, the piece's
 * isCollected and isDone flags, and the sounds and vibrations. Several tests send more than one
 * piece through the same trigger, since such a contact must count only once. The probe tests run
 * with a standing runner, so the distances they set up still hold when the contact is evaluated.
 */
using System.Numerics;
using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;

namespace PoleRunner.Game.Tests.Gameplay;

public sealed class PieceContactTests
{
    /// <summary>
    /// With no speed and no higher maximum to accelerate toward, the level can be playing while the
    /// runner keeps its distance to an object placed a few hundredths ahead.
    /// </summary>
    private static readonly SceneOptions Standing = new() { MoveSpeed = 0, MaxSpeed = 0 };

    // How far the runner's probe trigger reaches ahead of the probe; its ray reaches 0.25.
    private const float ProbeTriggerReach = 0.2f;

    [Fact]
    public void A_stacked_piece_running_into_a_matching_piece_collects_it_with_a_floating_label()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        var piece = scene.AddPiece(GameplayScene.Stack.currentColorId, new Vector3(0, 0, 4));
        scene.StartRun();
        scene.Host.RunUntil(() => piece.isCollected, 120);
        // One more frame is run after the pick before the label is looked up.
        scene.Host.Step();

        Assert.Equal(2, GameplayScene.Stack.collectedPieces.Count);
        // A pick by a stacked piece leaves isDone false, unlike contact with the runner itself,
        // which sets it.
        Assert.False(piece.isDone);
        Assert.Equal(1, piece.pickEffect.PlayCount);
        var labels = GameplayScene.Ui.headUICanvas.Children.Select(c => c.Owner.GetComponent<HeadUI>()).ToList();
        var label = Assert.Single(labels);
        Assert.Same(piece.Transform, label!.headPos);
    }

    [Fact]
    public void A_wrong_colored_piece_ahead_knocks_the_stacked_piece_it_meets_off_the_stack()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        scene.GrowStack(1);
        var stack = GameplayScene.Stack;
        // The components are copied out first, because the piece that is knocked off leaves
        // collectedPieces and could not be found there afterwards.
        var stacked = stack.collectedPieces.Select(p => p.GetComponent<CollectablePiece>()!).ToList();
        // The lowest piece is found by height, so the test does not lean on the order of the list.
        var lowest = stacked.MinBy(p => p.Transform.Position.Y)!;
        var z = GameplayScene.Runner.Transform.Position.Z;
        // On the road, in the way of the bottom piece; the probe rides at the top of the stack, above it.
        var blocker = scene.AddPiece(LevelManager.NextColor(stack.currentColorId), new Vector3(0, 0, z + 3));

        scene.Host.RunUntil(() => stacked.Any(p => p.isDone), 120);

        Assert.Single(stack.collectedPieces);
        Assert.True(lowest.isDone);
        Assert.Null(lowest.Transform.Parent);
        Assert.True(GameplayScene.Game.isPlaying);
        Assert.Equal("Slip", stack.playerAnim.CurrentState);
        Assert.False(blocker.isCollected);
    }

    /// <summary>
    /// The angle is measured from the forward axis and has no sign. Sideways 0.7 over forward 1
    /// gives atan(0.7), about 34.99 degrees. The last two rows cover a direction with no usable
    /// length: zero and 1e-16 must both give 0, although normalizing the tiny one would give 90.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(1, 0, 1, 45)]
    [InlineData(0.7, 0, 1, 34.99)]
    [InlineData(1.25, 0, 1, 51.34)]
    [InlineData(1, 0, 0, 90)]
    [InlineData(0, 0, -1, 180)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1e-16, 0, 0, 0)]
    public void Head_on_angle_from_forward_to_the_other_piece(double x, double y, double z, double degrees)
    {
        var angle = CollectablePiece.AngleDegrees(new Vector3((float)x, (float)y, (float)z), Vector3.UnitZ);
        Assert.Equal(degrees, angle, 1);
    }

    /// <summary>
    /// The level fails when the end line is not yet reached and the piece is either of another
    /// color or an obstacle. A matching color does not excuse an obstacle, and past the end line
    /// neither matters.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, false, true)]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, true, false)]
    public void Probe_fails_the_level_on_a_wrong_or_obstacle_piece_before_the_end_line(bool sameColor, bool obstacle, bool atEnd, bool fails)
    {
        using var scene = new GameplayScene(Standing);
        scene.Host.Step();
        scene.StartRun();
        var stack = GameplayScene.Stack;
        // The flag is set by hand because the standing runner cannot reach an end line.
        stack.atEnd = atEnd;
        var color = sameColor ? stack.currentColorId : LevelManager.NextColor(stack.currentColorId);
        // Its back face just within the probe's ray, past the probe's trigger and the stacked piece itself.
        var ray = GameplayScene.Probe.groundRayT.Position;
        // Half the 0.9 depth is 0.45, so the back face lies 0.2 + 0.025 = 0.225 ahead of the ray's
        // start: beyond the trigger at 0.2 and still inside the ray at 0.25.
        var piece = scene.AddPiece(color, new Vector3(0, 0, ray.Z + ProbeTriggerReach + 0.025f + 0.45f), obstacle, name: "Block");
        piece.Owner.GetComponent<BoxCollider>()!.Size = new Vector3(1, 1.5f, 0.9f);
        scene.Host.Step(3);

        Assert.Equal(!fails, GameplayScene.Game.isPlaying);
        // The ray has to report a hit in each row, including those where play goes on. Otherwise a
        // block placed out of reach would pass as a harmless one.
        Assert.True(GameplayScene.Probe.groundRay);
        // The ray alone never adds the piece to the stack, not even one of the matching color.
        Assert.Single(stack.collectedPieces);
    }

    [Fact]
    public void Probe_fails_the_level_on_anything_named_obstacle()
    {
        using var scene = new GameplayScene(Standing);
        scene.Host.Step();
        scene.StartRun();
        scene.Host.Step();
        // The ray must be clear beforehand, so that the hit below can only come from the block.
        Assert.False(GameplayScene.Probe.groundRay);

        // In the probe's ray, below the model's feet.
        var ray = GameplayScene.Probe.groundRayT.Position;
        // With a depth of 0.1 around 0.15, the block covers 0.10 to 0.20 ahead of the ray's start,
        // well within the ray's 0.25.
        scene.AddObstacleBlock(new Vector3(0, ray.Y - 0.5f, ray.Z + 0.15f), new Vector3(1, 0.75f, 0.1f));
        scene.Host.Step();

        Assert.True(GameplayScene.Probe.groundRay);
        Assert.False(GameplayScene.Game.isPlaying);
    }

    [Fact]
    public void Probe_trigger_collects_a_matching_piece()
    {
        using var scene = new GameplayScene(Standing);
        scene.Host.Step();
        // Its back face inside the probe's trigger.
        var ray = GameplayScene.Probe.groundRayT.Position;
        // The back face lies 0.1 ahead of the ray's start, half of the trigger's reach of 0.2. The
        // 0.45 is half the depth of a piece.
        var piece = scene.AddPiece(GameplayScene.Stack.currentColorId, new Vector3(0, 0, ray.Z + 0.1f + 0.45f));
        scene.Host.Step(2);

        Assert.True(piece.isCollected);
        Assert.False(piece.isDone);
        Assert.Equal(2, GameplayScene.Stack.collectedPieces.Count);
        Assert.Equal("Pick", piece.anim.CurrentState);
        Assert.Single(GameplayScene.Ui.headUICanvas.Children);
    }

    [Fact]
    public void A_piece_dropping_into_a_pool_disappears_plays_its_effect_and_counts_as_lost()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        scene.GrowStack(1);
        var stack = GameplayScene.Stack;
        var bottom = stack.collectedPieces[0].GetComponent<CollectablePiece>()!;
        // The pool lies three units ahead on the runner's path, so the bottom piece is carried
        // into it by the run.
        scene.AddTrigger("Pool", GameplayScene.Runner.Transform.Position + new Vector3(0, 0, 3), new Vector3(3, 0.3f, 1));

        scene.Host.RunUntil(() => bottom.isDone, 120);

        Assert.DoesNotContain(bottom.Owner, stack.collectedPieces);
        Assert.Equal(1, bottom.pickEffect.PlayCount);
        // The sunk piece is hidden and taken out of the physics: mesh and collider are off and the
        // body is kinematic, so it neither falls on nor touches anything again.
        Assert.False(bottom.mesh.Enabled);
        Assert.False(bottom.Owner.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(bottom.Owner.GetComponent<Body>()!.IsKinematic);
        Assert.Equal("Slip", stack.playerAnim.CurrentState);
        Assert.Equal(1, AudioManager.Instance.dropSound.PlayCount);
    }

    [Fact]
    public void A_piece_knocked_off_that_then_lands_in_a_pool_is_lost_only_once()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        scene.GrowStack(2);
        var stack = GameplayScene.Stack;
        var knocked = stack.collectedPieces[1].GetComponent<CollectablePiece>()!;
        // This is the first and only loss that may count: three pieces become two, with one drop
        // sound.
        knocked.RemovePiece();
        scene.Host.Step(60);
        // The count is taken after the knock, so any further request would have to come from the
        // pool.
        var vibrations = scene.Vibration.Requests.Count;

        // Where it came to rest, well behind the runner by now.
        scene.AddTrigger("Pool", knocked.Transform.Position, new Vector3(1, 1, 1));
        scene.Host.Step(5);

        Assert.Equal(2, stack.collectedPieces.Count);
        Assert.Equal(vibrations, scene.Vibration.Requests.Count);
        Assert.Equal(1, AudioManager.Instance.dropSound.PlayCount);
        // The pool still hides the piece, though its loss has already been counted.
        Assert.False(knocked.mesh.Enabled);
    }

    [Fact]
    public void A_coin_touched_by_several_pieces_adds_exactly_one_and_disappears()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        scene.GrowStack(2);
        // The coin is 4 units high while a stacked piece takes 1.5, so more than one of the three
        // pieces passes through it.
        var coin = scene.AddTrigger("Coin", GameplayScene.Runner.Transform.Position + new Vector3(0, 0, 3), new Vector3(1, 4, 0.5f));

        scene.Host.RunUntil(() => !coin.ActiveSelf, 120);
        // The remaining frames carry the rest of the stack past the spot, giving a second pickup
        // the chance to show.
        scene.Host.Step(30);

        Assert.Equal(1, scene.Prefs.GetInt("Coins"));
        Assert.Equal(1, AudioManager.Instance.coinCollectSound.PlayCount);
    }

    [Fact]
    public void A_wall_touched_by_several_pieces_closes_once()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        scene.GrowStack(2);
        var wallObject = scene.AddTrigger("WallGate", GameplayScene.Runner.Transform.Position + new Vector3(0, 0, 3), new Vector3(4, 10, 0.5f));
        var panel = scene.Engine.Create("WallPanel", wallObject);
        var anim = panel.AddComponent<Animator>(a => a.AddState(Clips.Still("Open")).AddState(Clips.Slide("Close", Vector3.UnitY, 0.5f)));
        var wall = wallObject.AddComponent<Wall>(w => { w.anim = anim; w.wallOB = panel; });
        // The wall needs a frame to start up, in which it hides its panel.
        scene.Host.Step();
        Assert.False(panel.ActiveSelf);

        scene.Host.RunUntil(() => wall.isDone, 120);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Close", anim.CurrentState);

        // The panel is hidden by hand so that a second closing would show itself by switching it
        // on again. Neither the pieces still passing nor a direct call to Close may do that.
        panel.SetActive(false);
        scene.Host.Step(30);
        wall.Close();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_loose_piece_whose_ground_ray_finds_an_obstacle_reports_its_removal_once()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        // At x = 4 the piece stands outside the corridor of 2 units to either side, so the runner
        // and its stack cannot touch it.
        var piece = scene.AddPiece(0, new Vector3(4, 0, 40));
        // Just ahead of the piece's front face, within the reach of its ground ray.
        scene.AddObstacleBlock(new Vector3(4, 0, 40.5f), new Vector3(1, 1, 0.1f));
        // Requests made so far are dropped, so the list below holds only what the removal asks
        // for.
        scene.Vibration.Requests.Clear();

        scene.Host.Step(30);

        Assert.True(piece.isDone);
        Assert.True(piece.groundRay);
        Assert.Equal([200L], scene.Vibration.Requests);
        // The loose piece was never stacked, so its removal leaves the stack at one piece and the
        // level goes on.
        Assert.Single(GameplayScene.Stack.collectedPieces);
        Assert.True(GameplayScene.Game.isPlaying);
        // The piece stays where it stood. Being marked done does not throw it aside the way a
        // stacked piece is thrown.
        Assert.Equal(new Vector3(4, 0, 40), piece.Transform.Position);
    }
}
