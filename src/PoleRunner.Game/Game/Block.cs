/*
 * Breaks a block in place: Jump hides the mesh, disables the box collider and plays the particles,
 * each of the first two only where that component exists.
 */
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;
using PoleRunner.Platform.Rendering;

/// <summary>A breakable block.</summary>
public sealed class Block : Behaviour
{
    public ParticleEffect destroyParticle = null!;

    public void Jump()
    {
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Enabled = false;
        }

        if (GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = false;
        }

        destroyParticle.Play();
    }
}
