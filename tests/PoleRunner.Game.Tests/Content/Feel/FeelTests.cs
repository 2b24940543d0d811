using System.Numerics;
using PoleRunner.Game.Content.Feel;
using PoleRunner.Game.Tests.Gameplay;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Tests.Content.Feel;

public sealed class FeelTests
{
    private static (GameplayScene Scene, FeelDirector Feel) Start()
    {
        var scene = new GameplayScene();
        var feel = FeelBuilder.Build(scene.Engine);
        scene.Host.Step();
        return (scene, feel);
    }

    [Fact]
    public void A_piece_gained_squashes_the_model_and_bursts_in_the_stacks_colour_then_the_model_settles()
    {
        var (scene, feel) = Start();
        using var _ = scene;
        var model = GameplayScene.Model;
        var rest = model.LocalScale;

        GameplayScene.Stack.CollectPiece(scene.AddPiece(GameplayScene.Stack.currentColorId, new Vector3(0, 0, 30)).Owner);
        scene.Host.Step(2);

        Assert.NotEqual(rest, model.LocalScale);
        Assert.True(feel.PickupBurst.AliveCount > 0);
        Assert.Equal(GameplayScene.Colours[GameplayScene.Stack.currentColorId], feel.PickupBurst.StartColor);
        scene.Host.Step(30);
        Assert.Equal(rest, model.LocalScale);
    }

    [Fact]
    public void A_piece_lost_before_the_end_puffs_at_the_runner_and_one_spent_after_it_does_not()
    {
        var (scene, feel) = Start();
        using var __ = scene;
        scene.StartRun();
        scene.GrowStack(3);
        scene.Host.Step(60);
        Assert.Equal(0, feel.LossPuff.AliveCount);

        GameplayScene.Stack.RemoveOnePiece(GameplayScene.Stack.collectedPieces[^1]);
        scene.Host.Step();
        Assert.True(feel.LossPuff.AliveCount > 0);
        Assert.InRange(Vector3.Distance(feel.LossPuff.Transform.Position, GameplayScene.Model.Position), 0, 2);

        scene.Host.Step(60);
        GameplayScene.Stack.atEnd = true;
        GameplayScene.Stack.RemoveOnePiece(GameplayScene.Stack.collectedPieces[^1]);
        scene.Host.Step();
        Assert.Equal(0, feel.LossPuff.AliveCount);
    }

    [Fact]
    public void The_crowd_cheers_once_at_a_win_and_not_at_a_loss()
    {
        var (won, feelWon) = Start();
        using (won)
        {
            won.StartRun();
            GameplayScene.Stack.atEnd = true;
            GameplayScene.Ui.LevelComplete();
            won.Host.Step(10);
            Assert.Equal(1, feelWon.Cheers);
            Assert.Equal("Cheer", CrowdManager.Instance.crowdAnims[0].CurrentState);
        }

        var (lost, feelLost) = Start();
        using (lost)
        {
            lost.StartRun();
            GameplayScene.Ui.LevelFailed();
            lost.Host.Step(10);
            Assert.Equal(0, feelLost.Cheers);
        }
    }

    [Fact]
    public void The_view_widens_with_speed_and_narrows_again_when_the_runner_stops()
    {
        var (scene, _) = Start();
        using var __ = scene;
        var cam = scene.Engine.MainCamera!;
        var still = cam.FieldOfView;
        scene.StartRun();
        scene.Host.Step(90);
        var running = cam.FieldOfView;
        Assert.True(running > still + 2, $"{running} after {still}");

        GameplayScene.Game.isPlaying = false;
        scene.Host.Step(180);
        Assert.True(cam.FieldOfView < running - 2);
    }

    [Fact]
    public void A_pickup_label_rises_fades_and_is_removed()
    {
        var (scene, _) = Start();
        using var __ = scene;
        var ui = GameplayScene.Ui;
        var label = scene.Engine.Instantiate(ui.headUIElement, ui.headUICanvas);
        var widget = label.GetComponent<Label>()!;
        scene.Host.Step(2);
        var start = widget.Position;
        Assert.NotNull(label.GetComponent<FloatingLabel>());

        scene.Host.Step(40);
        Assert.True(widget.Position.Y < start.Y - 30);
        Assert.True(label.GetComponent<UiGroup>()!.Alpha < 1f);

        scene.Host.Step(20);
        Assert.False(label.IsAlive);
    }
}
