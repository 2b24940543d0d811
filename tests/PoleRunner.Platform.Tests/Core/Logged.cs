using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;

namespace PoleRunner.Platform.Tests.Core;

/// <summary>A behaviour that writes each lifecycle call, named after its object, to a shared log.</summary>
internal sealed class Logged : Behaviour
{
    public List<string> Log { get; set; } = [];

    public Action<Logged, string>? During { get; set; }

    private void Write(string call)
    {
        Log.Add($"{Owner.Name}.{call}");
        During?.Invoke(this, call);
    }

    protected override void OnCreate() => Write("create");

    protected override void OnEnable() => Write("enable");

    protected override void OnStart() => Write("start");

    protected override void OnUpdate() => Write("update");

    protected override void OnDisable() => Write("disable");

    protected override void OnDestroy() => Write("destroy");

    protected override void OnTrigger(Collider other) => Write("trigger");

    /// <summary>A target for delayed calls by name.</summary>
    public void Later() => Write("later");
}
