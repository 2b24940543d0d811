/*
 * Checks that a lost run reports its cause and that a revive carries the runner beyond what
 * stopped it. Both tests go through Lay, which clears the track, puts a single culprit on the road
 * and starts the run, so nothing else there can end it. They then wait for the failed panel before
 * reading or pressing anything.
 */
using System.Numerics;
using PoleRunner.Game.Content;
using PoleRunner.Game.Content.Patches;
using PoleRunner.Game.Content.Run;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Tests.Content.Screens;

public sealed class FailedPanelTests
{
    [Theory]
    [InlineData(FailCause.StackRanOut, "Your stack ran out!")]
    [InlineData(FailCause.Wall, "You ran into a wall!")]
    [InlineData(FailCause.WrongColor, "That piece was the wrong colour!")]
    public void The_failed_panel_says_what_ended_the_run(FailCause cause, string message)
    {
        using var game = new ContentGame();
        Lay(game, cause);

        game.Host.RunUntil(() => UIManager.Instance.levelFailedUI.ActiveSelf, 60 * 5);

        var shown = UIManager.Instance.levelFailedUI.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Contains(message, shown);
        Assert.Equal(cause, UIManager.Instance.failCause);
    }

    [Theory]
    [InlineData(FailCause.Wall)]
    [InlineData(FailCause.WrongColor)]
    public void A_revive_after_a_wall_or_a_wrong_piece_runs_on_past_it(FailCause cause)
    {
        using var game = new ContentGame();
        var culprit = Lay(game, cause);
        game.Host.RunUntil(() => UIManager.Instance.levelFailedUI.ActiveSelf, 60 * 5);
        // Counted after the loss, so the later comparison shows that the revive and the second
        // passage cost no pieces.
        var stack = PoleStack.Instance.collectedPieces.Count;

        UIManager.Instance.Revive();
        game.Host.Step(60);

        Assert.True(GameManager.Instance.isPlaying, $"failed again: {UIManager.Instance.failCause}");
        // Still playing is not enough, as a runner stuck in front of the culprit would pass; it
        // must be over a unit beyond it.
        Assert.True(PlayerController.Instance.Transform.Position.Z > culprit.Transform.Position.Z + 1);
        Assert.Equal(stack, PoleStack.Instance.collectedPieces.Count);
    }

    // The track put to sleep and one thing laid across the road just ahead of the runner, which then starts.
    private static SceneObject Lay(ContentGame game, FailCause cause)
    {
        var host = game.Host;
        host.Step(3);
        var level = game.Engine.FindFirst<LevelManager>()!;
        level.Owner.GetComponent<PatchStreamer>()!.Enabled = false;
        foreach (var patch in level.obList)
        {
            patch.SetActive(false);
        }

        var parts = new TrackParts(game.Engine, new RunMaterials(ContentLibrary.Tuning));
        // Four units ahead of the runner's present place leaves a short approach, and the step
        // below lets the new object enter the scene before the run starts.
        var z = PlayerController.Instance.Transform.Position.Z + 4;
        var color = PoleStack.Instance.currentColorId;
        // The wrong piece takes the colour after the stack's current one, so it mismatches
        // whichever colour the level began with.
        SceneObject culprit = cause switch
        {
            FailCause.StackRanOut => parts.Pool(null, new PatchShape(ShapeKind.Pool, new Vector3(-3.2f, 0, z), new Vector3(3.2f, 0.4f, z + 2), 0, 0, new PatchItem())),
            FailCause.Wall => parts.Wall("ObstacleWall", null, new Vector3(0, 0, z), 6.4f, 6).Owner,
            _ => parts.Piece("Piece", null, new Vector3(0, 0, z), LevelManager.NextColor(color)).Owner,
        };
        host.Step();
        UIManager.Instance.StartGamePressed();
        return culprit;
    }
}
