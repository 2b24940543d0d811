/*
 * Keeps the ordered list of carried pieces in step with the scene and turns each change into
 * movement, sound, animation or a level result. OnEnable seeds the list with the starting piece;
 * CollectPiece, RemoveOnePiece and SwitchColor then work on it, while OnTrigger reacts to the
 * lines and gates the runner touches. The atEnd flag, set at the end line, changes what a lost
 * piece means. Results go to UIManager, which accepts one only while the game is playing, so
 * reaching the finish after the last piece is gone does not complete the level twice.
 */
using System.Collections;
using System.Numerics;
using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;
using PoleRunner.Platform.Rendering;

/// <summary>
/// The column of collected pieces under the runner's model: admits pieces of its colour, recolours at
/// gates, loses pieces, and decides the level (the last piece lost before the end line fails it; after the
/// end line every lost piece is a bonus and the last one, or the finish, wins it).
/// </summary>
public sealed class PoleStack : Behaviour
{
    private const float PieceHeight = 1.5f;
    private const float BodyColorDelay = 0.03f;

    public static PoleStack Instance = null!;

    /// <summary>
    /// Oldest piece first: the starting piece is added at index 0 and new ones are appended.
    /// SmoothCamera uses the count to decide how far to pull back.
    /// </summary>
    public List<SceneObject> collectedPieces = [];
    public Transform stackParent = null!;
    public Transform playerModelPos = null!;
    public PlayerController playerScript = null!;
    public SceneObject initianPiece = null!;
    public bool colorBasedCollection;
    public Animator playerAnim = null!;
    public MeshRenderer playerMesh = null!;
    public TrailRenderer playerTrail = null!;
    public bool atEnd;
    public int bonusCount;
    /// <summary>
    /// Index into both pieceMats and diffuseMats, so each array needs an entry for every colour a
    /// gate can give.
    /// </summary>
    public int currentColorId;
    public ParticleEffect endEffect = null!;
    public ParticleEffect finishEffect = null!;
    public ParticleEffect speed = null!;
    public Material[] pieceMats = [];
    public Material[] diffuseMats = [];
    public Material obstaclePieceMats = null!;

    protected override void OnCreate() => Instance = this;

    protected override void OnEnable()
    {
        bonusCount = 0;
        collectedPieces = [];
        var initial = initianPiece.GetComponent<CollectablePiece>()!;
        initial.isCollected = true;
        initial.UpdateId(currentColorId, pieceMats[currentColorId]);
        MakeDynamic(initianPiece);
        collectedPieces.Add(initianPiece);
        playerMesh.SharedMaterial = pieceMats[currentColorId];
        playerTrail.Material = diffuseMats[currentColorId];
    }

    protected override void OnTrigger(Collider other)
    {
        var name = other.Owner.Name;
        // The name tests are case-sensitive and independent of each other, so one object can
        // trigger several of them.
        if (name.Contains("End", StringComparison.Ordinal))
        {
            atEnd = true;
            speed.Play();
            FreezeAll();
        }

        if (name.Contains("Finish", StringComparison.Ordinal))
        {
            OnFinish();
            finishEffect.Play();
            endEffect.Play();
            speed.Stop();
        }

        if (name.Contains("ColorSwitch", StringComparison.Ordinal) && other.Owner.GetComponent<ColorSwitch>() is { } gate)
        {
            SwitchColor(gate.colorId);
            AudioManager.Instance.PlayColor();
        }
    }

    public void CollectPiece(SceneObject other)
    {
        // A piece already on the stack is not taken again: it would be counted twice and lift the model.
        if (collectedPieces.Contains(other))
        {
            return;
        }

        var piece = other.GetComponent<CollectablePiece>()!;
        piece.isCollected = true;
        if (piece.pieceId == currentColorId || !colorBasedCollection)
        {
            other.Transform.SetParent(stackParent);
            if (collectedPieces.Count >= 1)
            {
                // The new piece takes the model's old place and the model moves up by one piece
                // height: a model at y 3 goes to 4.5 and the piece lands at 3. The old position
                // must be read before the model moves.
                var p = playerModelPos.Position;
                playerModelPos.Position = p + new Vector3(0, PieceHeight, 0);
                other.Transform.Position = p;
            }

            other.Transform.LocalRotation = Quaternion.Identity;
            other.Transform.LocalScale = Vector3.One;
            piece.UpdateId(currentColorId, pieceMats[currentColorId]);
            MakeDynamic(other);
            collectedPieces.Add(other);
            AudioManager.Instance.PlayPickSound();
        }

        Vibrator.Vibrate(100);
        playerAnim.Play("Jump");
    }

    public void RemoveOnePiece(SceneObject _piece)
    {
        collectedPieces.Remove(_piece);
        Vibrator.Vibrate(200);
        if (collectedPieces.Count > 0)
        {
            if (atEnd)
            {
                // Counts here and again for the last piece below, so crossing the end line with 4
                // pieces and losing them all gives 4.
                bonusCount++;
                Freeze(collectedPieces[0]);
            }
            else
            {
                playerAnim.Play("Slip");
                AudioManager.Instance.PlayDropSound();
            }

            return;
        }

        if (atEnd)
        {
            bonusCount++;
            UIManager.Instance.LevelComplete();
            speed.Stop();
        }
        else
        {
            UIManager.Instance.LevelFailed();
        }
    }

    public void SwitchColor(int id)
    {
        // Must be set before the routine starts, because the routine reads this field and is not
        // given the id.
        currentColorId = id;
        StartRoutine(ColorRoutine());
        playerTrail.Material = diffuseMats[id];
    }

    public void FreezeAll()
    {
        foreach (var piece in collectedPieces)
        {
            Freeze(piece);
        }
    }

    public void OnFinish()
    {
        UIManager.Instance.LevelComplete();
        Vibrator.Vibrate(100);
        playerScript.speedParticle.Stop();
    }

    private IEnumerator ColorRoutine()
    {
        // There is no yield inside this loop, so pieces added or removed during the wait below
        // cannot invalidate the enumeration.
        foreach (var piece in collectedPieces)
        {
            piece.GetComponent<CollectablePiece>()?.UpdateId(currentColorId, pieceMats[currentColorId]);
        }

        yield return Wait.Seconds(BodyColorDelay);
        // The colour is read again after the wait, so if a second gate is crossed meanwhile the
        // body takes the newer colour.
        playerMesh.SharedMaterial = pieceMats[currentColorId];
    }

    private static void MakeDynamic(SceneObject piece)
    {
        if (piece.GetComponent<Body>() is { } body)
        {
            body.IsKinematic = false;
            // Clears motion left from before, so the piece does not carry it into the column.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    private static void Freeze(SceneObject piece)
    {
        if (piece.GetComponent<Body>() is { } body)
        {
            body.IsKinematic = true;
        }
    }
}
