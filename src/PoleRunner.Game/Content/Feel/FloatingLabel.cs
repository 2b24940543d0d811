using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content.Feel;

/// <summary>Makes a pickup label pop in, rise and fade, then removes it.</summary>
public sealed class FloatingLabel : Behaviour
{
    private float _time;
    private Vector2 _start;
    private bool _placed;
    private UiGroup? _group;

    /// <summary>Seconds the label lives.</summary>
    public float Lifetime { get; set; } = 0.9f;

    /// <summary>Reference units it rises over its life.</summary>
    public float Rise { get; set; } = 90f;

    /// <inheritdoc />
    protected override void OnStart() => _group = Owner.GetComponent<UiGroup>() ?? Owner.AddComponent<UiGroup>();

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (GetComponent<Widget>() is not { } widget)
        {
            return;
        }

        if (!_placed)
        {
            // The label's own placement (once, before its first frame) is where the rise starts.
            _start = widget.Position;
            _placed = true;
        }

        _time += Engine.Time.DeltaTime;
        var t = MathF.Min(_time / Lifetime, 1f);
        widget.Position = _start - new Vector2(0, Rise * (1 - ((1 - t) * (1 - t))));
        widget.Scale = t < 0.15f ? 0.6f + (0.6f * (t / 0.15f)) : 1.2f - (0.2f * MathF.Min((t - 0.15f) / 0.2f, 1f));
        if (_group is not null)
        {
            _group.Alpha = t < 0.6f ? 1f : 1f - ((t - 0.6f) / 0.4f);
        }

        if (t >= 1f)
        {
            Engine.Destroy(Owner);
        }
    }
}
