using System.Numerics;
using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Physics;

/// <summary>What a ray met: the nearest collider, the point and the distance.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    /// <summary>The object of the collider that was hit.</summary>
    public SceneObject Object => Collider.Owner;
}

/// <summary>A collision contact as seen from one side: the other collider, its object and its body.</summary>
public readonly struct Collision
{
    internal Collision(Collider other, Vector3 relativeVelocity)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's object.</summary>
    public SceneObject Object => Collider.Owner;

    /// <summary>The other side's body, if any.</summary>
    public Body? Body => Collider.AttachedBody;

    /// <summary>Velocity of the other side relative to this one.</summary>
    public Vector3 RelativeVelocity { get; }
}
