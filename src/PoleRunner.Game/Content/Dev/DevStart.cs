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

    private bool _done;

    protected override void OnUpdate()
    {
        if (_done || PoleStack.Instance is not { } stack || FinishLine.Instance is not { } finish)
        {
            return;
        }

        _done = true;
        if (Engine.FindFirst<LevelManager>() is { } level)
        {
            if (level.Owner.GetComponent<PatchStreamer>() is { } streamer)
            {
                streamer.Enabled = false;
            }

            foreach (var patch in level.obList)
            {
                patch.SetActive(false);
            }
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
