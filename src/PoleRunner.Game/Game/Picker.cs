/*
 * Watches what lies just ahead of the stack and decides between collecting and failing. OnUpdate
 * casts a ray each frame and passes obstacles and wrong colours to RemovePiece, which fails the
 * level through UIManager. OnTrigger passes matching pieces to CollectPiece, which hands them to
 * PoleStack. Both compare against the stack's currentColorId at that moment.
 */
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;

/// <summary>
/// The probe carried with the stack: its short ray fails the level on an obstacle or a wrong-coloured piece
/// before the end line, and its trigger collects matching pieces.
/// </summary>
public sealed class Picker : Behaviour
{
    private const float ProbeLength = 0.25f;

    public Transform groundRayT = null!;
    public bool groundRay;

    protected override void OnUpdate()
    {
        if (!Engine.Physics.Raycast(groundRayT.Position, groundRayT.Forward, ProbeLength, out var hit))
        {
            groundRay = false;
            return;
        }

        groundRay = true;
        if (hit.Object.Name.Contains("Obstacle", StringComparison.Ordinal))
        {
            RemovePiece(FailCause.Wall, hit.Object);
        }

        if (hit.Object.GetComponent<CollectablePiece>() is { } piece
            && (piece.pieceId != PoleStack.Instance.currentColorId || piece.isObstacle))
        {
            // An obstacle piece reports Wall even when its colour also differs.
            RemovePiece(piece.isObstacle ? FailCause.Wall : FailCause.WrongColor, hit.Object);
        }
    }

    protected override void OnTrigger(Collider other)
    {
        if (other.Owner.GetComponent<CollectablePiece>() is { isObstacle: false } piece
            && piece.pieceId == PoleStack.Instance.currentColorId)
        {
            CollectPiece(other.Owner);
        }
    }

    public void RemovePiece() => RemovePiece(FailCause.Wall, null);

    /// <summary>As <see cref="RemovePiece()"/>, naming what the probe met.</summary>
    public void RemovePiece(FailCause cause, SceneObject? culprit)
    {
        // Once the stack's atEnd is set, hits are ignored and can no longer fail the run.
        if (!PoleStack.Instance.atEnd)
        {
            UIManager.Instance.LevelFailed(cause, culprit);
        }
    }

    public void CollectPiece(SceneObject item)
    {
        var piece = item.GetComponent<CollectablePiece>()!;
        // The trigger has already checked the colour, so this branch serves direct callers.
        if (piece.pieceId != PoleStack.Instance.currentColorId)
        {
            RemovePiece(FailCause.WrongColor, item);
            return;
        }

        // Keeps a piece that is already collected from being added again.
        if (piece.isCollected)
        {
            return;
        }

        PoleStack.Instance.CollectPiece(item);
        piece.PickedByOther();
        PickupLabels.Spawn(item.Transform);
    }
}
