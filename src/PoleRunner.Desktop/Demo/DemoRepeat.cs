using PoleRunner.Platform.Core;

namespace PoleRunner.Desktop.Demo;

/// <summary>Runs an action every few seconds (the demo's particle burst).</summary>
internal sealed class DemoRepeat : Behaviour
{
    private float _wait;

    /// <summary>What to run.</summary>
    public Action? Action { get; set; }

    /// <summary>Seconds between runs.</summary>
    public float Every { get; set; } = 1.6f;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        _wait += Time.DeltaTime;
        if (_wait >= Every)
        {
            _wait = 0;
            Action?.Invoke();
        }
    }
}
