using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content.Worlds;

/// <summary>
/// Confetti drawn with the UI (a world-space effect would sit behind the panels): bits fly out from the
/// centre of its object each time it is shown, fall and fade.
/// </summary>
public sealed class UiConfetti : Behaviour
{
    /// <summary>The unlock's celebration colours: these bits, and the 3D burst at the world icon.</summary>
    public static readonly Color[] Palette =
    [
        Color.FromHex("#FFD23F"), Color.FromHex("#FF4F8B"), Color.FromHex("#4FC3F7"), Color.FromHex("#6BCB77"), Color.FromHex("#FF8A3D"),
    ];

    private readonly List<(Image Bit, Vector2 Velocity)> _bits = [];
    private float _time;
    private uint _seed = 0x2545F491u;

    /// <summary>Number of bits.</summary>
    public int Count { get; set; } = 28;

    /// <summary>Seconds the burst lasts.</summary>
    public float Lifetime { get; set; } = 1.4f;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (_bits.Count == 0)
        {
            for (var i = 0; i < Count; i++)
            {
                var bit = Engine.Create("Confetti", Owner).AddComponent<Image>(b =>
                {
                    b.Color = Palette[i % Palette.Length];
                    b.Roundness = i % 3 == 0 ? 0.5f : 0.1f;
                });
                bit.At(UiKit.Center, Vector2.Zero, new Vector2(10 + (i % 4 * 3), 14 - (i % 3 * 3)));
                _bits.Add((bit, Vector2.Zero));
            }
        }

        _time = 0;
        for (var i = 0; i < _bits.Count; i++)
        {
            var angle = Next() * MathF.PI * 2;
            var speed = 260 + (Next() * 360);
            _bits[i] = (_bits[i].Bit, new Vector2(MathF.Cos(angle), MathF.Sin(angle) - 0.6f) * speed);
            _bits[i].Bit.Position = Vector2.Zero;
            _bits[i].Bit.Enabled = true;
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var dt = Engine.Time.DeltaTime;
        _time += dt;
        var fade = Math.Clamp(1 - ((_time - (Lifetime * 0.6f)) / (Lifetime * 0.4f)), 0f, 1f);
        for (var i = 0; i < _bits.Count; i++)
        {
            var (bit, v) = _bits[i];
            v += new Vector2(0, 900 * dt);
            v *= 1 - MathF.Min(dt * 1.5f, 0.5f);
            bit.Position += v * dt;
            bit.Color = bit.Color.WithAlpha(fade);
            bit.Enabled = fade > 0;
            _bits[i] = (bit, v);
        }
    }

    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
