/*
 * Plays the content game frame by frame and checks what the player would see or feel after an
 * event: the model's scale, the particle bursts, the crowd's animation, the camera's field of view
 * and the pickup label. Each test gets its own started game from Start and disposes it. Events are
 * raised by calling the stack and the UI directly, so no test waits for the runner to reach
 * anything on the track. Expected values are mostly read from the running game before the event
 * and compared after a number of frames.
 */
using System.Numerics;
using PoleRunner.Game.Content;
using PoleRunner.Game.Content.Feel;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Tests.Content.Feel;

/// <summary>The game feel in the shipped scene: it watches the run and answers with effects.</summary>
public sealed class FeelTests
{
    private static PoleStack Stack => PoleStack.Instance;

    /// <summary>
    /// The first frame has to run before the search for the director. The caller owns the returned
    /// game and must dispose it.
    /// </summary>
    private static (ContentGame Game, FeelDirector Feel) Start()
    {
        var game = new ContentGame();
        game.Host.Step();
        return (game, game.Engine.FindFirst<FeelDirector>()!);
    }

    // A piece of the stack's colour handed to the stack, as a pickup on the track does.
    private static void Gain(ContentGame game, int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            var piece = game.Engine.Instantiate(Stack.initianPiece, Stack.playerModelPos.Position + new Vector3(0, 0, 2), Quaternion.Identity);
            Stack.CollectPiece(piece);
        }
    }

    [Fact]
    public void A_piece_gained_squashes_the_model_and_bursts_in_the_stacks_color_then_the_model_settles()
    {
        var (game, feel) = Start();
        using var _ = game;
        var model = Stack.playerModelPos;
        // Taken before the gain, because the last assertion wants exactly this scale back, not one
        // close to it.
        var rest = model.LocalScale;

        Gain(game);
        game.Host.Step(2);

        Assert.NotEqual(rest, model.LocalScale);
        Assert.True(feel.PickupBurst.AliveCount > 0);
        Assert.Equal(Color.FromHex(ContentLibrary.Tuning.PieceColors[Stack.currentColorId]), feel.PickupBurst.StartColor);
        game.Host.Step(30);
        Assert.Equal(rest, model.LocalScale);
    }

    [Fact]
    public void A_piece_lost_before_the_end_puffs_at_the_runner_and_one_spent_after_it_does_not()
    {
        var (game, feel) = Start();
        using var __ = game;
        UIManager.Instance.StartGamePressed();
        Gain(game, 3);
        // A second without any loss: gaining pieces alone must not puff.
        game.Host.Step(60);
        Assert.Equal(0, feel.LossPuff.AliveCount);

        Stack.RemoveOnePiece(Stack.collectedPieces[^1]);
        game.Host.Step();
        Assert.True(feel.LossPuff.AliveCount > 0);
        Assert.InRange(Vector3.Distance(feel.LossPuff.Transform.Position, Stack.playerModelPos.Position), 0, 2);

        // Lets the first puff's particles die out, since leftovers would be counted in the zero
        // check below.
        game.Host.Step(60);
        // From here the same call counts as spending a piece. Three were gained, so one is still
        // there to remove.
        Stack.atEnd = true;
        Stack.RemoveOnePiece(Stack.collectedPieces[^1]);
        game.Host.Step();
        Assert.Equal(0, feel.LossPuff.AliveCount);
    }

    [Fact]
    public void The_crowd_cheers_once_at_a_win_and_not_at_a_loss()
    {
        var (won, _) = Start();
        using (won)
        {
            UIManager.Instance.StartGamePressed();
            won.Host.Step();
            Stack.atEnd = true;
            UIManager.Instance.LevelComplete();
            won.Host.Step(10);
            var spectator = CrowdManager.Instance.crowdAnims[0];
            Assert.Equal("Cheer", spectator.CurrentState);
            // Started once, nine frames ago: a cheer on every frame would keep it at its start.
            Assert.InRange(spectator.StateTime, 8 / 60f, 11 / 60f);
        }

        var (lost, _) = Start();
        using (lost)
        {
            UIManager.Instance.StartGamePressed();
            lost.Host.Step();
            UIManager.Instance.LevelFailed();
            lost.Host.Step(10);
            Assert.DoesNotContain(CrowdManager.Instance.crowdAnims, a => a.CurrentState == "Cheer");
        }
    }

    [Fact]
    public void The_view_widens_with_speed_and_narrows_again_when_the_runner_stops()
    {
        var (game, _) = Start();
        using var __ = game;
        var cam = game.Engine.MainCamera!;
        var still = cam.FieldOfView;
        UIManager.Instance.StartGamePressed();
        game.Host.Step(90);
        var running = cam.FieldOfView;
        Assert.True(running > still + 2, $"{running} after {still}");

        // Stops the run without going through a win or a loss, leaving the runner's speed as the
        // cause of the change.
        GameManager.Instance.isPlaying = false;
        game.Host.Step(180);
        Assert.True(cam.FieldOfView < running - 2);
    }

    [Fact]
    public void A_pickup_label_rises_fades_and_hides_until_a_later_pickup()
    {
        var (game, _) = Start();
        using var __ = game;
        var ui = UIManager.Instance;
        var label = game.Engine.Instantiate(ui.headUIElement, ui.headUICanvas);
        var widget = label.GetComponent<Label>()!;
        game.Host.Step(2);
        var start = widget.Position;

        game.Host.Step(40);
        // Screen Y grows downwards, so a rising label has a smaller Y.
        Assert.True(widget.Position.Y < start.Y - 30);
        Assert.True(label.GetComponent<UiGroup>()!.Alpha < 1f);

        game.Host.Step(20);
        // After 62 frames in all the label is switched off but not destroyed.
        Assert.False(label.ActiveSelf);
    }
}
