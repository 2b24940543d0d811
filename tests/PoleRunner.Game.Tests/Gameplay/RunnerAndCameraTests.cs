/*
 * Checks the runner's speed, its steering by finger and by keys, what its own contact does to a
 * piece, and the camera rig that follows it. Speeds are worked out from a frame of 1/60 second,
 * and StartRun runs one frame itself, which the expected numbers include. Pointer tests turn the
 * runner's place into screen pixels with OnScreen, so they hold for whatever view the camera
 * gives. The camera tests read the rig's blend value after a known number of frames, since it
 * moves by a fixed step per frame.
 */
using System.Numerics;
using PoleRunner.Platform.Input;

namespace PoleRunner.Game.Tests.Gameplay;

public sealed class RunnerAndCameraTests
{
    [Fact]
    public void Runner_accelerates_to_its_maximum_and_slows_after_a_loss()
    {
        using var scene = new GameplayScene(new SceneOptions { MoveSpeed = 5, MaxSpeed = 10 });
        scene.Host.Step(4);
        var runner = GameplayScene.Runner;
        Assert.Equal(0f, runner.Transform.Position.Z);
        Assert.False(runner.anim.GetBool("Running"));
        // The speed drains while the menu waits, as after a loss.
        Assert.Equal(5f - (4 * 15f / 60f), runner.moveSpeed, 4);

        scene.StartRun();
        // The one frame inside StartRun already adds 25/60 to the remaining 4.
        Assert.Equal(4f + (25f / 60f), runner.moveSpeed, 4);
        Assert.True(runner.anim.GetBool("Running"));
        scene.Host.Step(30);
        // The gain is made in whole steps of 25/60, so the speed can end up to one step above the
        // maximum. From about 4.42 that takes some 14 frames, and 30 are given.
        Assert.InRange(runner.moveSpeed, 10f, 10f + (25f / 60f));
        var top = runner.moveSpeed;

        GameplayScene.Ui.LevelFailed();
        scene.Host.Step(30);
        var z = runner.Transform.Position.Z;
        // Thirty frames drain 7.5, which leaves the speed above zero here.
        Assert.Equal(top - (30 * 15f / 60f), runner.moveSpeed, 3);
        scene.Host.Step(60);
        // The runner has not moved, although its speed was still positive when z was taken: it
        // stands still while the level is not playing, and only the number drains on.
        Assert.Equal(z, runner.Transform.Position.Z);
        // The drain also works in steps, 0.25 a frame, so it may stop as much as one step below
        // zero.
        Assert.InRange(runner.moveSpeed, -15f / 60f, 0f);

        var slowest = runner.moveSpeed;
        GameplayScene.Ui.Revive();
        scene.Host.Step();
        // A revived run picks up from the drained value, not from the original starting speed.
        Assert.Equal(slowest + (25f / 60f), runner.moveSpeed, 4);
        scene.Host.Step(30);
        Assert.True(runner.Transform.Position.Z > z);
    }

    [Fact]
    public void Steering_follows_the_finger_within_the_corridor()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        var runner = GameplayScene.Runner;
        // The press is 20 pixels beside the runner. It must start the drag without pulling the
        // runner under the finger.
        var press = OnScreen(scene, runner) + new Vector2(20, 0);

        scene.Host.PointerDown(press);
        Assert.True(runner.canDrag);
        Assert.Equal(0f, runner.Transform.Position.X, 3);

        scene.Host.PointerMove(press + new Vector2(2000, 0));
        // Far too long a move ends exactly at the corridor's edge, 2 units from the middle.
        Assert.Equal(2f, runner.Transform.Position.X);
        scene.Host.PointerMove(press - new Vector2(4000, 0));
        Assert.Equal(-2f, runner.Transform.Position.X);
        scene.Host.PointerMove(press);
        // Back at the point of the press the runner is back in the middle, so what was cut off at
        // the edges has not shifted the drag.
        Assert.Equal(0f, runner.Transform.Position.X, 2);
        Assert.Equal(0f, runner.Transform.Position.Y);

        scene.Host.PointerUp(press);
        Assert.False(runner.canDrag);
    }

    // Held keys and the sideways place after 6 and after 60 frames (8 units a second, held inside the corridor).
    [Theory]
    [InlineData(new[] { Key.Right }, 0.8f, 2f)]
    [InlineData(new[] { Key.D }, 0.8f, 2f)]
    [InlineData(new[] { Key.Left }, -0.8f, -2f)]
    [InlineData(new[] { Key.A }, -0.8f, -2f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f)]
    public void Steering_keys_move_the_runner_sideways_within_the_corridor(Key[] keys, float afterSix, float afterSixty)
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        foreach (var key in keys)
        {
            // The keys go down before the run starts and stay down, so the same press is tried
            // while the menu waits and during the run.
            scene.Engine.Input.PressKey(key);
        }

        // Not while the menu waits.
        scene.Host.Step(6);
        var runner = GameplayScene.Runner;
        Assert.Equal(0f, runner.Transform.Position.X);

        scene.StartRun();
        // With the frame inside StartRun this makes six: 6 * 8 / 60 = 0.8 units.
        scene.Host.Step(5);
        Assert.Equal(afterSix, runner.Transform.Position.X, 3);
        // Sixty frames in all would carry the runner 8 units, so the corridor holds it at 2.
        // Opposite keys cancel out and leave it at 0.
        scene.Host.Step(54);
        Assert.Equal(afterSixty, runner.Transform.Position.X, 3);
    }

    [Fact]
    public void A_held_drag_steers_alone_while_a_steering_key_is_down()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        var runner = GameplayScene.Runner;
        scene.Host.PointerDown(OnScreen(scene, runner));
        scene.Engine.Input.PressKey(Key.Right);
        // The key alone would take the runner to the corridor's edge in thirty frames, yet the
        // resting finger keeps it in the middle.
        scene.Host.Step(30);
        Assert.Equal(0f, runner.Transform.Position.X, 2);
    }

    [Theory]
    [InlineData(1600, 900)]
    [InlineData(270, 480)]
    public void A_window_resized_under_a_held_finger_leaves_the_runner_where_it_is_and_the_drag_goes_on_from_there(int width, int height)
    {
        using var scene = new GameplayScene();
        // The size is set before the first frame, so the drag begins in a known upright view that
        // the rows then change to a wide one or to one of half the size.
        scene.Engine.Screen.Width = 540;
        scene.Engine.Screen.Height = 960;
        scene.Host.Step();
        scene.StartRun();
        var runner = GameplayScene.Runner;
        var cam = scene.Engine.MainCamera!;
        var press = OnScreen(scene, runner) + new Vector2(40, 0);
        scene.Host.PointerDown(press);
        scene.Host.PointerMove(press + new Vector2(60, 0));
        var x = runner.Transform.Position.X;

        // The pointer keeps its pixel place in the window while the window (and so the view) changes shape.
        scene.Engine.Screen.Width = width;
        scene.Engine.Screen.Height = height;
        // The same pixel now stands for another place in the world. Without a new reference point
        // for the drag, the runner would jump here.
        scene.Host.PointerMove(press + new Vector2(60, 0));
        Assert.Equal(x, runner.Transform.Position.X, 3);

        // Moving the finger on moves the runner the way it moves, about as far on the screen (the camera runs along).
        var before = cam.WorldToScreenPoint(runner.Transform.Position).X;
        scene.Host.PointerMove(press + new Vector2(80, 0));
        // The finger moved 20 pixels, and the runner may differ from that by 8 either way.
        Assert.InRange(cam.WorldToScreenPoint(runner.Transform.Position).X - before, 12f, 28f);
    }

    [Fact]
    public void A_press_before_the_run_starts_no_drag()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        // The finger is down before play begins. Starting the game under it must not turn that
        // press into a drag, so the later move of 300 pixels has no effect.
        scene.Host.PointerDown(new Vector2(100, 500));
        GameplayScene.Ui.StartGamePressed();
        scene.Host.PointerMove(new Vector2(400, 500));

        Assert.False(GameplayScene.Runner.canDrag);
        Assert.Equal(0f, GameplayScene.Runner.Transform.Position.X);
    }

    [Fact]
    public void Runner_contact_with_a_done_piece_does_nothing()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        var modelY = GameplayScene.Model.Position.Y;
        // At the model's height the piece meets the runner itself and not the piece stacked below
        // it.
        var piece = scene.AddPiece(GameplayScene.Stack.currentColorId, new Vector3(0, modelY, 3));
        // A kinematic body keeps the piece up at that height for the frames before the runner
        // arrives.
        piece.Owner.GetComponent<PoleRunner.Platform.Physics.Body>()!.IsKinematic = true;
        scene.Host.Step();
        piece.isDone = true;

        scene.StartRun();
        // Sixty frames are enough to reach a piece at this distance, as the next test collects one
        // within the same limit.
        scene.Host.Step(60);

        Assert.Single(GameplayScene.Stack.collectedPieces);
        Assert.False(piece.isCollected);
    }

    [Fact]
    public void Runner_contact_hands_a_piece_to_the_stack_and_marks_it_done()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        var modelY = GameplayScene.Model.Position.Y;
        var piece = scene.AddPiece(GameplayScene.Stack.currentColorId, new Vector3(0, modelY, 3));
        scene.StartRun();
        scene.Host.RunUntil(() => piece.isCollected, 60);

        // Contact with the runner marks the piece done as well as collected, which a pick by a
        // stacked piece does not.
        Assert.True(piece.isDone);
        Assert.Equal(2, GameplayScene.Stack.collectedPieces.Count);
    }

    [Fact]
    public void Camera_blend_climbs_a_hundredth_per_frame_toward_the_stack_target_and_back()
    {
        // The blend aims at the number of stacked pieces times this multiplier: 0.1 for the first
        // piece, 0.4 for four.
        using var scene = new GameplayScene(new SceneOptions { CameraMultiplier = 0.1f });
        scene.Host.Step();
        var rig = GameplayScene.Rig;
        Assert.Equal(0.01f, rig.lerpVal, 4);

        scene.Host.Step(20);
        Assert.Equal(0.1f, rig.stackCount);
        // Twenty-one frames could have climbed to 0.21, so this shows the blend stopping at its
        // target, give or take one step.
        Assert.InRange(rig.lerpVal, 0.09f, 0.11f);

        scene.GrowStack(3);
        // From 0.1 to 0.4 is thirty steps of 0.01, just the number of frames run here.
        scene.Host.Step(30);
        Assert.Equal(0.4f, rig.stackCount);
        Assert.InRange(rig.lerpVal, 0.39f, 0.41f);
        var expected = Vector3.Lerp(rig.camStart.Position, rig.camEnd.Position, rig.lerpVal);
        Assert.Equal(expected.Y, rig.camT.Position.Y, 2);

        var before = rig.lerpVal;
        GameplayScene.Stack.collectedPieces[0].GetComponent<CollectablePiece>()!.RemovePiece();
        GameplayScene.Stack.collectedPieces[0].GetComponent<CollectablePiece>()!.RemovePiece();
        scene.Host.Step(5);
        // Two pieces fewer bring the target down to 0.2, and five frames go five steps toward it
        // instead of jumping there.
        Assert.Equal(before - 0.05f, rig.lerpVal, 3);
        scene.Host.Step(30);
        Assert.InRange(rig.lerpVal, 0.19f, 0.21f);
    }

    [Fact]
    public void Camera_rig_follows_only_the_runners_progress_until_the_end_line_then_the_model()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        var runner = GameplayScene.Runner;
        // The runner is moved aside by hand so that a rig copying its sideways place would show
        // it. The rig has to stay at x = 0 and take over only z.
        runner.Transform.Position = new Vector3(1.5f, 0, runner.Transform.Position.Z);
        scene.Host.Step(10);
        var rig = GameplayScene.Rig;
        Assert.Equal(new Vector3(0, 0, runner.Transform.Position.Z), rig.Transform.Position);

        // Both flags are set by hand to bring about the state after the end of a run without
        // playing through one.
        GameplayScene.Stack.atEnd = true;
        GameplayScene.Game.isPlaying = false;
        scene.Host.Step(180);
        var model = GameplayScene.Model.Position;
        Assert.True(rig.Transform.Position.X > 1f);
        // The rig glides toward the model, so after three seconds it only has to be near it.
        Assert.Equal(model.Y, rig.Transform.Position.Y, 0.5f);
        Assert.Equal(model.Z, rig.Transform.Position.Z, 0.5f);
    }

    /// <summary>Where the runner stands on the screen, in pixels.</summary>
    private static Vector2 OnScreen(GameplayScene scene, PlayerController runner)
    {
        // The depth is dropped. The point holds only for the moment it is taken, since both runner
        // and camera move on.
        var p = scene.Engine.MainCamera!.WorldToScreenPoint(runner.Transform.Position);
        return new Vector2(p.X, p.Y);
    }
}
