using System.Numerics;
using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Physics;

/// <summary>
/// A physics body carrying the colliders on its object and below. A dynamic body falls under gravity and
/// rests on solid colliders below it; a kinematic one moves only when the game moves it.
/// </summary>
public sealed class Body : Component
{
    private bool _kinematic;

    /// <summary>Moved only by the game, never by gravity.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value)
            {
                return;
            }

            _kinematic = value;
            if (IsAlive)
            {
                Engine.Physics.BodyChanged();
            }

            // Contacts between solid colliders need a dynamic body: the world re-reads its colliders' flags.
            for (var i = 0; i < Colliders.Count; i++)
            {
                Colliders[i].FlagsChanged();
            }
        }
    }

    /// <summary>Whether gravity pulls a dynamic body.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>World velocity of a dynamic body.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Spin of a dynamic body in degrees per second about each world axis.</summary>
    public Vector3 AngularVelocity { get; set; }

    /// <summary>How quickly sliding on a surface slows down, per second.</summary>
    public float Friction { get; set; } = 4f;

    /// <summary>True when the body rested on something in the last physics step.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>The colliders this body carries, as of the world's last look at the hierarchy.</summary>
    internal List<Collider> Colliders { get; private set; } = [];

    /// <summary>Pushes a dynamic body (adds to its velocity).</summary>
    public void AddVelocity(Vector3 change) => Velocity += change;

    /// <inheritdoc />
    protected internal override void OnAttached()
    {
        Engine.HierarchyChanged();
        Engine.Physics.AddBody(this);
    }

    /// <inheritdoc />
    protected internal override void OnDetached()
    {
        Engine.HierarchyChanged();
        Engine.Physics.RemoveBody(this);
    }

    // The copier already gave the copy a list of its own; the colliders it carries are found again.

    /// <inheritdoc />
    protected internal override void OnCopied(Component original) => Colliders.Clear();
}
