using System.Numerics;
using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.Feel;

/// <summary>A squash-and-stretch wobble of a transform's scale that settles back to its rest scale.</summary>
public sealed class SquashPulse : Behaviour
{
    private const float Length = 0.32f;
    private float _time = Length;
    private Vector3 _rest = Vector3.One;
    private bool _hasRest;

    /// <summary>The transform wobbled.</summary>
    public Transform Target { get; set; } = null!;

    /// <summary>How far it squashes at first (0.25 = a quarter).</summary>
    public float Amount { get; set; } = 0.25f;

    /// <summary>True while the wobble runs.</summary>
    public bool IsRunning => _time < Length;

    /// <summary>Starts the wobble again from its strongest.</summary>
    public void Trigger()
    {
        if (!_hasRest)
        {
            _rest = Target.LocalScale;
            _hasRest = true;
        }

        _time = 0;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!IsRunning || !Target.Owner.IsAlive)
        {
            return;
        }

        _time += Engine.Time.DeltaTime;
        var t = MathF.Min(_time / Length, 1f);
        var a = Amount * (1 - t) * (1 - t) * MathF.Cos(t * MathF.PI * 3f);
        Target.LocalScale = t >= 1f ? _rest : _rest * new Vector3(1 + a, 1 - a, 1 + a);
    }
}
