using System.Numerics;
using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Input;
using PoleRunner.Platform.Physics;
using PoleRunner.Platform.Rendering;

/// <summary>
/// The runner: accelerates along +z while the level runs and follows a dragged finger sideways; without a drag,
/// the arrow keys (or A and D) steer it at a steady sideways speed.
/// </summary>
public sealed class PlayerController : Behaviour
{
    private const float Acceleration = 25f;
    private const float Deceleration = 15f;
    private const float CorridorHalfWidth = 2f;

    // Sideways speed under a held steering key: the whole corridor in about half a second.
    private const float KeySteerSpeed = 8f;

    public static PlayerController Instance = null!;

    public float moveSpeed;
    public float maxSpeed;
    public bool canDrag;
    public ParticleEffect speedParticle = null!;
    public ParticleEffect coinEffect = null!;
    public Animator anim = null!;
    public Vector3 screenPoint;
    public Vector3 offset;

    // The screen's size when the drag took its depth and offset.
    private (int Width, int Height) _dragScreen;

    protected override void OnCreate() => Instance = this;

    protected override void OnUpdate()
    {
        var playing = GameManager.Instance.isPlaying;
        var dt = Time.DeltaTime;
        if (playing)
        {
            if (moveSpeed < maxSpeed)
            {
                moveSpeed += Acceleration * dt;
            }

            Steer();
            Transform.Position += Vector3.UnitZ * moveSpeed * dt;
        }
        else if (moveSpeed > 0)
        {
            moveSpeed -= Deceleration * dt;
        }

        anim.SetBool("Running", playing);
    }

    protected override void OnTrigger(Collider other)
    {
        var target = other.Owner;
        if (!target.Name.Contains("Piece", StringComparison.Ordinal))
        {
            return;
        }

        var piece = target.GetComponent<CollectablePiece>();
        // A piece already on the stack is not offered again (it would be counted twice).
        if (piece is null || piece.isDone || PoleStack.Instance.collectedPieces.Contains(target))
        {
            return;
        }

        piece.isDone = true;
        PoleStack.Instance.CollectPiece(target);
    }

    private void Steer()
    {
        var input = Engine.Input;
        var cam = Engine.MainCamera;
        if (cam is null)
        {
            return;
        }

        var pointer = input.PointerPosition;
        var screen = (Engine.Screen.Width, Engine.Screen.Height);
        if (input.PointerWentDown)
        {
            canDrag = true;
            Anchor(cam, pointer, screen);
        }
        else if (input.PointerHeld && canDrag && screen != _dragScreen)
        {
            // The window changed shape under the held pointer, and with it the world point under every pixel:
            // the drag starts over from here instead of throwing the runner sideways.
            Anchor(cam, pointer, screen);
        }
        else if (input.PointerHeld && canDrag)
        {
            var world = cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, screenPoint.Z));
            var x = Math.Clamp(world.X + offset.X, -CorridorHalfWidth, CorridorHalfWidth);
            var p = Transform.Position;
            Transform.Position = new Vector3(x, p.Y, p.Z);
        }
        else if (input.PointerWentUp)
        {
            canDrag = false;
        }

        if (!canDrag)
        {
            SteerByKeys(input);
        }
    }

    private void SteerByKeys(InputState input)
    {
        if (input.KeysTyping)
        {
            return;
        }

        var left = input.KeyHeld(Key.Left) || input.KeyHeld(Key.A);
        var right = input.KeyHeld(Key.Right) || input.KeyHeld(Key.D);
        if (left == right)
        {
            return;
        }

        var p = Transform.Position;
        var x = Math.Clamp(p.X + ((right ? 1f : -1f) * KeySteerSpeed * Time.DeltaTime), -CorridorHalfWidth, CorridorHalfWidth);
        Transform.Position = new Vector3(x, p.Y, p.Z);
    }

    // Takes the drag's depth and the runner's offset from the world point under the pointer.
    private void Anchor(Camera cam, Vector2 pointer, (int Width, int Height) screen)
    {
        screenPoint = cam.WorldToScreenPoint(Transform.Position);
        offset = Transform.Position - cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, screenPoint.Z));
        _dragScreen = screen;
    }
}
