/*
 * Checks the stack under the runner: how pieces join it, how a gate recolors it, how losses count
 * before and after the end line, and that it stays a straight column. A scene starts with one
 * piece in collectedPieces, and GrowStack(n) brings it to n + 1, so the expected counts are one
 * higher than the number grown. The list runs from the bottom up and closes up after a removal, so
 * taking index 0 again and again empties the stack from below. Losses are mostly triggered by
 * calling RemovePiece directly; the others come from real contacts with triggers and blocks.
 */
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;

namespace PoleRunner.Game.Tests.Gameplay;

public sealed class PoleStackTests
{
    [Fact]
    public void Running_into_three_matching_pieces_stacks_four_and_lifts_the_model_four_and_a_half()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        var color = GameplayScene.Stack.currentColorId;
        var startY = GameplayScene.Model.Position.Y;
        for (var i = 0; i < 3; i++)
        {
            // The pieces stand at 4, 8 and 12, so the run to 18 has passed all of them.
            scene.AddPiece(color, new Vector3(0, 0, 4 + (4 * i)));
        }

        scene.StartRun();
        scene.Host.RunUntil(() => GameplayScene.Runner.Transform.Position.Z > 18, 300);
        // Twenty more frames let the lifted stack come to rest before heights are compared.
        scene.Host.Step(20);

        var stack = GameplayScene.Stack;
        Assert.Equal(4, stack.collectedPieces.Count);
        // A piece touched by several colliders must still be in the list only once.
        Assert.Equal(4, stack.collectedPieces.Distinct().Count());
        // Three added pieces at 1.5 each lift the model by 4.5.
        Assert.Equal(startY + 4.5f, GameplayScene.Model.Position.Y, 0.1f);
        Assert.All(stack.collectedPieces, p => Assert.Same(stack.stackParent, p.Transform.Parent));
        // Before the end line the stacked bodies are left to the physics; crossing the line makes
        // them kinematic.
        Assert.All(stack.collectedPieces, p => Assert.False(p.GetComponent<Body>()!.IsKinematic));
        // Bottom first: each piece stands one piece height above the one before it.
        var heights = stack.collectedPieces.Select(p => p.Transform.Position.Y).ToArray();
        for (var i = 1; i < heights.Length; i++)
        {
            Assert.Equal(heights[i - 1] + GameplayScene.PieceHeight, heights[i], 0.05f);
        }

        Assert.True(GameplayScene.Game.isPlaying);
    }

    /// <summary>
    /// A piece joins when matching is off or its color fits. Only the first row, with matching on
    /// and another color, is refused.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    public void Color_matching_decides_whether_an_offered_piece_joins(bool matching, bool sameColor, bool joins)
    {
        using var scene = new GameplayScene(new SceneOptions { ColorBasedCollection = matching });
        scene.Host.Step();
        var stack = GameplayScene.Stack;
        var color = sameColor ? stack.currentColorId : LevelManager.NextColor(stack.currentColorId);
        var piece = scene.AddPiece(color, new Vector3(1, 0, 10));
        var modelY = GameplayScene.Model.Position.Y;

        // The piece is offered by a direct call from a place out of reach, so no collision takes
        // part in the outcome.
        stack.CollectPiece(piece.Owner);

        // These three effects come with the offer itself, so a refused piece is marked as
        // collected and sets off the vibration and the jump too.
        Assert.True(piece.isCollected);
        Assert.Equal([100L], scene.Vibration.Requests);
        Assert.Equal("Jump", stack.playerAnim.CurrentState);
        Assert.Equal(joins ? 2 : 1, stack.collectedPieces.Count);
        Assert.Equal(joins ? 1 : 0, AudioManager.Instance.pickSound.PlayCount);
        if (joins)
        {
            // A piece that joins takes on the color of the stack, which matters in the rows where
            // it came with another one.
            Assert.Equal(stack.currentColorId, piece.pieceId);
            Assert.Same(scene.PieceMats[stack.currentColorId], piece.mesh.SharedMaterial);
            // The model moves up by one piece height and the new piece takes the place where the
            // model stood, so pieces are added at the top and not pushed in from below.
            Assert.Equal(modelY + 1.5f, GameplayScene.Model.Position.Y, 3);
            Assert.Equal(modelY, piece.Transform.Position.Y, 3);
        }
        else
        {
            // A refused piece keeps both its place and its color.
            Assert.Equal(new Vector3(1, 0, 10), piece.Transform.Position);
            Assert.Equal(color, piece.pieceId);
        }
    }

    [Fact]
    public void A_gate_recolors_the_pieces_at_once_the_trail_at_once_and_the_body_two_frames_later()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.GrowStack(2);
        var stack = GameplayScene.Stack;
        var newColor = LevelManager.NextColor(stack.currentColorId);
        // The old material is kept so the delay can be proved: the body must still wear it right
        // after the change.
        var oldBody = stack.playerMesh.SharedMaterial;
        var gate = scene.AddTrigger("ColorSwitch", new Vector3(0, 0, 2), new Vector3(8, 20, 0.5f));
        gate.AddComponent<ColorSwitch>(g =>
        {
            g.colorId = newColor;
            g.mesh = gate.AddComponent<PoleRunner.Platform.Rendering.MeshRenderer>();
            g.particle = gate.AddComponent<PoleRunner.Platform.Rendering.ParticleEffect>();
        });

        scene.StartRun();
        // The run stops in the very frame in which the color changes. Going further would eat into
        // the two frames that the body lags behind.
        scene.Host.RunUntil(() => stack.currentColorId == newColor, 120);

        Assert.All(stack.collectedPieces, p =>
        {
            var piece = p.GetComponent<CollectablePiece>()!;
            Assert.Equal(newColor, piece.pieceId);
            Assert.Same(scene.PieceMats[newColor], piece.mesh.SharedMaterial);
            Assert.Equal("Spin", piece.anim.CurrentState);
        });
        Assert.Same(scene.DiffuseMats[newColor], stack.playerTrail.Material);
        Assert.Same(oldBody, stack.playerMesh.SharedMaterial);
        // Three stacked pieces meet the gate, yet the sound is played once for the whole stack.
        Assert.Equal(1, AudioManager.Instance.colorSound.PlayCount);

        // One frame after the change the body still has the old material; the second frame brings
        // the new one.
        scene.Host.Step();
        Assert.Same(oldBody, stack.playerMesh.SharedMaterial);
        scene.Host.Step();
        Assert.Same(scene.PieceMats[newColor], stack.playerMesh.SharedMaterial);
    }

    [Fact]
    public void Gates_in_quick_succession_leave_the_body_in_the_last_color()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        var stack = GameplayScene.Stack;
        stack.SwitchColor(2);
        // A single frame leaves the first recoloring of the body, due after two, still pending
        // when the second color arrives.
        scene.Host.Step();
        stack.SwitchColor(3);
        // Three frames outlast both delayed changes, so a late arrival of color 2 over color 3
        // would be seen.
        scene.Host.Step(3);

        Assert.Same(scene.PieceMats[3], stack.playerMesh.SharedMaterial);
        Assert.Same(scene.DiffuseMats[3], stack.playerTrail.Material);
    }

    [Fact]
    public void Before_the_end_line_losses_stumble_and_the_last_one_fails_the_level()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        scene.GrowStack(2);
        var stack = GameplayScene.Stack;
        // Growing the stack asks for vibrations as well; they are cleared so only the losses are
        // listed.
        scene.Vibration.Requests.Clear();

        for (var i = 0; i < 2; i++)
        {
            // After a removal the next piece moves down to index 0, so the same call takes another
            // piece each time.
            stack.collectedPieces[0].GetComponent<CollectablePiece>()!.RemovePiece();
            Assert.Equal("Slip", stack.playerAnim.CurrentState);
            Assert.True(GameplayScene.Game.isPlaying);
            scene.Host.Step(40);
        }

        // The sounds are counted before the last loss, so the number covers only the two stumbles.
        Assert.Equal(2, AudioManager.Instance.dropSound.PlayCount);
        stack.collectedPieces[0].GetComponent<CollectablePiece>()!.RemovePiece();

        Assert.Empty(stack.collectedPieces);
        Assert.False(GameplayScene.Game.isPlaying);
        Assert.Equal(0, stack.bonusCount);
        // Each loss asks for 200, and the last one is followed by a further 100 as the level
        // fails.
        Assert.Equal([200L, 200L, 200L, 100L], scene.Vibration.Requests);
        // The failure screen appears with a delay, so the test waits a little over two seconds
        // before looking for it.
        scene.Host.StepSeconds(2.1f);
        Assert.True(GameplayScene.Ui.levelFailedUI.ActiveSelf);
    }

    [Fact]
    public void After_the_end_line_every_loss_is_a_bonus_and_the_last_one_wins()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        scene.GrowStack(3);
        var stack = GameplayScene.Stack;
        scene.AddTrigger("EndLine", GameplayScene.Runner.Transform.Position + new Vector3(0, 0, 2), new Vector3(10, 20, 0.5f));
        scene.Host.RunUntil(() => stack.atEnd, 60);

        // Crossing the end line turns the stacked bodies kinematic, so from here on they no longer
        // fall or get pushed by the physics.
        Assert.All(stack.collectedPieces, p => Assert.True(p.GetComponent<Body>()!.IsKinematic));
        Assert.True(stack.speed.IsEmitting);

        for (var i = 0; i < 4; i++)
        {
            // Play is checked before each removal, which shows that the first three losses leave
            // the level running and the fourth ends it.
            Assert.True(GameplayScene.Game.isPlaying);
            stack.collectedPieces[0].GetComponent<CollectablePiece>()!.RemovePiece();
        }

        // All four pieces count, the one the scene started with included, and the result screen
        // shows the same number as its multiplier.
        Assert.Equal(4, stack.bonusCount);
        Assert.False(GameplayScene.Game.isPlaying);
        Assert.False(stack.speed.IsEmitting);
        // Losses after the end line are gains, so the drop sound stays silent.
        Assert.Equal(0, AudioManager.Instance.dropSound.PlayCount);
        scene.Host.StepSeconds(2.1f);
        Assert.Equal("Bonus: 4X", scene.Tally.multiplierText.Text);
    }

    [Fact]
    public void Reaching_the_finish_with_pieces_left_wins_with_the_bonus_so_far()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        scene.GrowStack(3);
        var stack = GameplayScene.Stack;
        var z = GameplayScene.Runner.Transform.Position.Z;
        scene.AddTrigger("EndLine", new Vector3(0, 0, z + 2), new Vector3(10, 20, 0.5f));
        // The finish lies four units behind the end line, which leaves room to take two pieces
        // away in between.
        scene.AddTrigger("FinishLine", new Vector3(0, 0, z + 6), new Vector3(10, 20, 0.5f));
        scene.Host.RunUntil(() => stack.atEnd, 60);
        stack.collectedPieces[0].GetComponent<CollectablePiece>()!.RemovePiece();
        stack.collectedPieces[0].GetComponent<CollectablePiece>()!.RemovePiece();
        scene.Host.RunUntil(() => !GameplayScene.Game.isPlaying, 60);

        // Only the two pieces removed after the end line count. The two that reach the finish add
        // nothing to the bonus.
        Assert.Equal(2, stack.bonusCount);
        Assert.Equal(2, stack.collectedPieces.Count);
        Assert.Equal(1, stack.finishEffect.PlayCount);
        Assert.Equal(1, stack.endEffect.PlayCount);
        Assert.False(stack.speed.IsEmitting);
        Assert.False(GameplayScene.Runner.speedParticle.IsEmitting);
    }

    [Fact]
    public void A_piece_knocked_out_of_the_middle_tumbles_away_and_the_pieces_above_close_the_gap()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        scene.GrowStack(2);
        // The stack is given time to settle, so that the block below meets the middle piece at its
        // resting height.
        scene.Host.Step(30);
        var stack = GameplayScene.Stack;
        // The pieces are held by name because their places in the list shift once the middle one
        // is gone.
        var (bottom, middle, top) = (stack.collectedPieces[0], stack.collectedPieces[1], stack.collectedPieces[2]);
        var z = GameplayScene.Runner.Transform.Position.Z;
        scene.AddObstacleBlock(new Vector3(0, 1.6f, z + 3), new Vector3(2, 1, 0.1f));

        scene.Host.RunUntil(() => stack.collectedPieces.Count == 2, 120);
        scene.Host.Step(60);

        Assert.Equal([bottom, top], stack.collectedPieces);
        Assert.True(GameplayScene.Game.isPlaying);
        // The knocked piece is let go, not destroyed: it lives on without a parent and is moved by
        // the physics.
        Assert.True(middle.IsAlive);
        Assert.Null(middle.Transform.Parent);
        Assert.True(MathF.Abs(middle.Transform.Position.X) > 1, "knocked piece flies off to the side");
        Assert.NotEqual(Quaternion.Identity, middle.Transform.Rotation);
        Assert.True(middle.GetComponent<CollectablePiece>()!.isDone);

        // The top piece now rests one piece height above the bottom one, and the model one height
        // above that, so both have come down by the gap.
        Assert.Equal(bottom.Transform.Position.Y + GameplayScene.PieceHeight, top.Transform.Position.Y, 0.05f);
        Assert.Equal(top.Transform.Position.Y + GameplayScene.PieceHeight, GameplayScene.Model.Position.Y, 0.05f);
    }

    [Fact]
    public void The_stack_stays_a_straight_column_under_the_steered_runner()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        scene.GrowStack(3);
        var cam = scene.Engine.MainCamera!;
        // Pressing right on the runner's own place on the screen starts the drag without a
        // sideways offset.
        var start = cam.WorldToScreenPoint(GameplayScene.Runner.Transform.Position);
        scene.Host.PointerDown(new Vector2(start.X, start.Y));
        // Ten moves of 15 pixels drag the runner 150 pixels to the right with no frame in between,
        // a hard test for the column that has to follow.
        for (var i = 1; i <= 10; i++)
        {
            scene.Host.PointerMove(new Vector2(start.X + (i * 15), start.Y));
        }

        scene.Host.Step(10);
        var x = GameplayScene.Runner.Transform.Position.X;
        Assert.True(x > 0.5f);
        Assert.All(GameplayScene.Stack.collectedPieces, p =>
        {
            Assert.Equal(x, p.Transform.Position.X, 0.01f);
            // The pieces must shift sideways without leaning, so their rotation under the stack
            // stays untouched.
            Assert.Equal(Quaternion.Identity, p.Transform.LocalRotation);
        });
        Assert.Equal(x, GameplayScene.Model.Position.X, 0.01f);
    }

    [Fact]
    public void A_piece_reported_twice_or_a_stacked_piece_offered_again_is_not_counted_twice()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        scene.GrowStack(1);
        var stack = GameplayScene.Stack;
        var modelY = GameplayScene.Model.Position.Y;

        // This piece is already in the stack, so offering it again must neither lengthen the list
        // nor lift the model.
        stack.CollectPiece(stack.collectedPieces[1]);
        Assert.Equal(2, stack.collectedPieces.Count);
        Assert.Equal(modelY, GameplayScene.Model.Position.Y, 3);

        var stray = scene.AddPiece(stack.currentColorId, new Vector3(5, 0, 50));
        // The stray piece was never stacked, so there is nothing to take out and the count holds.
        // The runner stumbles all the same.
        stack.RemoveOnePiece(stray.Owner);
        Assert.Equal(2, stack.collectedPieces.Count);
        Assert.Equal("Slip", stack.playerAnim.CurrentState);
    }
}
