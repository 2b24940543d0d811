using System.Numerics;
using PoleRunner.Game.Content.Run;
using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.Dev;

/// <summary>
/// Developer entry "finish": on the first frame the stack gets extra pieces, the runner is put just
/// before the end line and the run starts, so the finish area and the level-clear panel come up at once.
/// </summary>
public sealed class DevStart : Behaviour
{
    public int pieces = 7;

    public float beforeEnd = 6f;

    /// <summary>The level whose patches the entry takes away, with the streamer that would wake them.</summary>
    public LevelManager Level { get; set; } = null!;

    public PatchStreamer Streamer { get; set; } = null!;

    private bool _done;

    protected override void OnUpdate()
    {
        if (_done || PoleStack.Instance is not { } stack || FinishLine.Instance is not { } finish)
        {
            return;
        }

        _done = true;
        Streamer.Enabled = false;
        foreach (var patch in Level.obList)
        {
            patch.SetActive(false);
        }

        for (var i = 0; i < pieces; i++)
        {
            var piece = Engine.Instantiate(stack.initianPiece, stack.playerModelPos.Position + new Vector3(0, 0, 2), Quaternion.Identity);
            piece.Name = "DevPiece" + i;
            stack.CollectPiece(piece);
        }

        PlayerController.Instance.Transform.Position = new Vector3(0, 0, finish.Transform.Position.Z - beforeEnd);
        UIManager.Instance.StartGamePressed();
    }
}
