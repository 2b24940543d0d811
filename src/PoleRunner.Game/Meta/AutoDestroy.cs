using PoleRunner.Platform.Core;

/// <summary>Destroys its object a set time after its first frame.</summary>
public sealed class AutoDestroy : Behaviour
{
    public float destroyTime;

    protected override void OnStart() => Destroy(Owner, destroyTime);
}
