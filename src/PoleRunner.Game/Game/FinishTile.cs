using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;
using PoleRunner.Platform.Rendering;

/// <summary>One numbered bonus tile: reaching it lights it, raises the badge's multiplier and wins.</summary>
public sealed class FinishTile : Behaviour
{
    public int id;
    public ParticleEffect particles = null!;
    public Animator anim = null!;
    public TextMesh3D text = null!;
    public MeshRenderer mesh = null!;
    public Material targetMat = null!;
    private Material? _unlitMat;

    public void SetID(int _id)
    {
        id = _id;
        text.Text = id.ToString();
    }

    protected override void OnTrigger(Collider other)
    {
        if (!other.Owner.Name.Contains("Player", StringComparison.Ordinal))
        {
            return;
        }

        if (other.AttachedBody is { } body)
        {
            body.IsKinematic = true;
        }

        Reached();
        PoleStack.Instance.OnFinish();
    }

    public void Reached()
    {
        var finish = FinishLine.Instance;
        if (id <= finish.finishId)
        {
            return;
        }

        finish.finishId = id;
        UIManager.Instance.UpdateMultiplier(id);
        particles.Play();
        anim.Play("Uber");
        _unlitMat ??= mesh.SharedMaterial;
        mesh.SharedMaterial = targetMat;
    }

    /// <summary>Unlit, still and without sparkle again, as a new tile stands (a tile kept for the next level).</summary>
    public void BackToUnlit()
    {
        anim.Reset();
        particles.Clear();
        if (_unlitMat is not null)
        {
            mesh.SharedMaterial = _unlitMat;
        }
    }
}
