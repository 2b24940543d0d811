using System.Numerics;
using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.Run;

/// <summary>
/// Squares up the stack once it has passed the end line. The stack freezes there in whatever state the run
/// left it (pieces still falling after a knock, the column lifted by a wall it slid over); the finish
/// staircase spends exactly one piece per step only when piece k stands k piece heights above the runner.
/// Over a short moment every piece moves to its place in the column and the model to the top.
/// </summary>
public sealed class StackSettle : Behaviour
{
    /// <summary>Units per second a piece moves toward its place; the column is square within a few frames.</summary>
    public float speed = 14f;

    public float pieceHeight = 1.5f;

    public bool settled;

    // Each piece's place is fixed when the end line is passed: the steps then take pieces out from the bottom
    // while the column may still be squaring up, and the others must not move down into the gap.
    private List<(Transform Piece, float Height)>? _places;

    protected override void OnUpdate()
    {
        if (settled || PoleStack.Instance is not { atEnd: true } stack)
        {
            return;
        }

        if (_places is null)
        {
            var pieces = stack.collectedPieces;
            _places = [.. pieces.Select((p, k) => (p.Transform, k * pieceHeight))];
            _places.Add((stack.playerModelPos, pieces.Count * pieceHeight));
        }

        var root = Transform.Position;
        var step = speed * Time.DeltaTime;
        var done = true;
        foreach (var (piece, height) in _places)
        {
            var place = root + new Vector3(0, height, 0);
            // A piece knocked out of the stack on the way has left it and keeps its own course.
            if (piece != stack.playerModelPos && !stack.collectedPieces.Contains(piece.Owner))
            {
                continue;
            }

            done &= MoveToward(piece, place, step);
            if (piece != stack.playerModelPos)
            {
                piece.LocalRotation = Quaternion.Identity;
            }
        }

        settled = done;
    }

    private static bool MoveToward(Transform t, Vector3 target, float step)
    {
        var offset = target - t.Position;
        var distance = offset.Length();
        t.Position = distance <= step ? target : t.Position + (offset * (step / distance));
        return distance <= step;
    }
}
