using PoleRunner.Platform.Core;

/// <summary>Hides its object a set time after each time it is enabled.</summary>
public sealed class AutoDisable : Behaviour
{
    public float d_time;

    protected override void OnEnable() => CallLater(nameof(DisAble), d_time);

    public void DisAble() => Owner.SetActive(false);
}
