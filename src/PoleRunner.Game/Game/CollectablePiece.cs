/*
 * Runs one coloured or obstacle piece from its start until it is lost. Each frame a short ray
 * looks for obstacles, while collisions let a collected piece either take a matching piece onto
 * PoleStack or be knocked off by a mismatched one. Triggers handle coins, pools and walls. Losses
 * go through RemovePiece, which sets isDone so that the ray and collision checks stop.
 * PoleStack.Instance must be set before OnStart, which takes the piece's material from it.
 */
using System.Numerics;
using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;
using PoleRunner.Platform.Rendering;

/// <summary>
/// A piece or obstacle piece: its colour and flags, its ground check over obstacles, and its contacts with
/// coins, pools, walls and (once stacked) other pieces.
/// </summary>
public sealed class CollectablePiece : Behaviour
{
    private const float GroundRayLength = 0.6f;
    /// <summary>
    /// Degrees between this piece's forward and the direction to the other. With forward along +z,
    /// a piece 1 ahead and 1 aside is at 45 and knocks this one off; 1 ahead and 1.5 above is about
    /// 56 and does not.
    /// </summary>
    private const float HeadOnAngle = 50f;
    private const float TumbleSideSpeed = 4f;
    private const float TumbleUpSpeed = 5f;
    private const float TumbleSpin = 360f;

    public bool isCollected;
    public int pieceId;
    public MeshRenderer mesh = null!;
    public Animator anim = null!;
    public ParticleEffect pickEffect = null!;
    public bool isDone;
    public bool isObstacle;
    public Transform groundRayT = null!;
    public bool groundRay;

    protected override void OnStart()
    {
        isDone = false;
        var stack = PoleStack.Instance;
        // An obstacle takes the shared obstacle material whatever its pieceId; for other pieces
        // pieceId must be a valid index into pieceMats.
        mesh.SharedMaterial = isObstacle ? stack.obstaclePieceMats : stack.pieceMats[pieceId];
    }

    protected override void OnUpdate()
    {
        if (isDone)
        {
            return;
        }

        if (Engine.Physics.Raycast(groundRayT.Position, groundRayT.Forward, GroundRayLength, out var hit))
        {
            groundRay = true;
            // Obstacles are recognised by a case-sensitive part of the object's name, so renaming
            // one changes what this ray removes.
            if (hit.Object.Name.Contains("Obstacle", StringComparison.Ordinal))
            {
                RemovePiece();
            }
        }
        else
        {
            groundRay = false;
        }
    }

    protected override void OnCollision(Collision collision)
    {
        // Only a collected piece that is not done acts on the contact, so a loose piece ignores
        // being touched.
        if (!isCollected || isDone || PieceOf(collision.Object) is not { } other)
        {
            return;
        }

        if (!other.isObstacle && other.pieceId == pieceId)
        {
            CollectPiece(other.Owner);
            return;
        }

        var toOther = other.Transform.Position - Transform.Position;
        var forward = Transform.Forward;
        if (AngleDegrees(toOther, forward) < HeadOnAngle)
        {
            RemovePiece();
        }
    }

    protected override void OnTrigger(Collider other)
    {
        var target = other.Owner;
        if (target.Name.Contains("Coin", StringComparison.Ordinal))
        {
            UIManager.Instance.SetCoins(1);
            target.SetActive(false);
        }

        if (target.Name.Contains("Pool", StringComparison.Ordinal))
        {
            // A piece already lost (knocked off before it fell in) has been reported once; it only sinks.
            if (!isDone)
            {
                RemovePiece();
            }

            pickEffect.Play();
            mesh.Enabled = false;
            if (GetComponent<BoxCollider>() is { } box)
            {
                box.Enabled = false;
            }

            // Nothing holds up a piece without a collider: keep it where it sank instead of falling forever.
            if (GetComponent<Body>() is { } body)
            {
                body.IsKinematic = true;
            }
        }

        if (target.GetComponent<Wall>() is { } wall)
        {
            wall.Close();
        }
    }

    /// <summary>
    /// The item must carry a CollectablePiece. On a colour mismatch it is this piece that is lost,
    /// not the item.
    /// </summary>
    public void CollectPiece(SceneObject item)
    {
        var other = item.GetComponent<CollectablePiece>()!;
        if (other.pieceId != pieceId)
        {
            RemovePiece();
            return;
        }

        if (other.isCollected)
        {
            return;
        }

        PoleStack.Instance.CollectPiece(item);
        other.PickedByOther();
        PickupLabels.Spawn(item.Transform);
    }

    /// <summary>
    /// Later matching compares pieceId alone, so the caller must pass the material that belongs to
    /// that id.
    /// </summary>
    public void UpdateId(int _id, Material _mat)
    {
        pieceId = _id;
        mesh.SharedMaterial = _mat;
        anim.Play("Spin");
    }

    public void RemovePiece()
    {
        // Set before anything else, so later frames and contacts do not report this loss again.
        isDone = true;
        var stack = PoleStack.Instance;
        // Read before RemoveOnePiece so it tells whether the piece was stacked at the moment of
        // loss; a loose piece is detached without tumbling.
        var wasStacked = stack.collectedPieces.Contains(Owner);
        stack.RemoveOnePiece(Owner);
        Transform.SetParent(null);
        if (wasStacked)
        {
            Tumble();
        }
    }

    public void PickedByOther()
    {
        anim.Play("Pick");
        pickEffect.Play();
    }

    /// <summary>Angle between two vectors in degrees; 0 when either is (nearly) zero.</summary>
    public static float AngleDegrees(Vector3 a, Vector3 b)
    {
        var lengths = (double)a.Length() * b.Length();
        // Avoids dividing by zero. Two pieces at the same position therefore give 0 degrees, which
        // counts as head-on.
        if (lengths < 1e-15)
        {
            return 0f;
        }

        // Rounding can push the quotient just past 1 or -1, where Acos would return NaN.
        var cos = Math.Clamp(Vector3.Dot(a, b) / lengths, -1.0, 1.0);
        return (float)(Math.Acos(cos) * 180.0 / Math.PI);
    }

    private static CollectablePiece? PieceOf(SceneObject obj) => obj.GetComponentInParent<CollectablePiece>();

    // A piece knocked out of the stack flies off to its side with a spin, then lies where it lands.
    private void Tumble()
    {
        if (GetComponent<Body>() is not { IsKinematic: false } body)
        {
            return;
        }

        // The sign of world X picks the side, with 0 going right: at X = -1.5 the velocity becomes
        // (-4, 5, 0).
        var side = Transform.Position.X >= 0 ? 1f : -1f;
        body.Velocity = new Vector3(side * TumbleSideSpeed, TumbleUpSpeed, 0f);
        body.AngularVelocity = new Vector3(TumbleSpin, 0f, -side * TumbleSpin);
    }
}
