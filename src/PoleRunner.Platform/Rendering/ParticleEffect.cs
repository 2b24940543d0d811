using System.Numerics;
using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Rendering;

/// <summary>One simulated particle, in world space.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector3 Position;

    /// <summary>World velocity.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds lived.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    /// <summary>Size at birth.</summary>
    public float Size;

    /// <summary>Colour at birth.</summary>
    public Color Color;
}

/// <summary>
/// A particle effect, simulated here so that tests can read it and any renderer can draw it: play (emit
/// over its duration), stop, emit a burst. Particles live in world space once emitted.
/// </summary>
public sealed class ParticleEffect : Component, ITicking
{
    private const int MostParticles = 4096;

    // Made on the first emission: most effects of a level never play, and every copy would carry one.
    private Particle[] _particles = [];
    private uint _seed;
    private float _playedFor;
    private float _emitDebt;

    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate { get; set; } = 20f;

    /// <summary>Particles emitted at once when play starts.</summary>
    public int BurstOnPlay { get; set; }

    /// <summary>Seconds a play lasts unless looping.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Plays again at the end of its duration until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Speed at birth.</summary>
    public float StartSpeed { get; set; } = 3f;

    /// <summary>Size at birth (world units).</summary>
    public float StartSize { get; set; } = 0.25f;

    /// <summary>Size at the end of life, as a fraction of the birth size.</summary>
    public float EndSizeFactor { get; set; } = 0.2f;

    /// <summary>Colour at birth.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>A second colour; each particle takes a random blend of the two.</summary>
    public Color? AlternateColor { get; set; }

    /// <summary>Downward acceleration.</summary>
    public float Gravity { get; set; } = 4f;

    /// <summary>Radius of the sphere particles are born in.</summary>
    public float ShapeRadius { get; set; } = 0.2f;

    /// <summary>Spread of the directions around the object's up axis: 0 straight up, 1 every direction.</summary>
    public float Spread { get; set; } = 1f;

    /// <summary>Material used to draw the particles (colour tints them), or null for plain colour.</summary>
    public Material? Material { get; set; }

    /// <summary>True while emitting over a play.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>True while emitting or while particles are still alive.</summary>
    public bool IsPlaying => IsEmitting || AliveCount > 0;

    /// <summary>Number of live particles.</summary>
    public int AliveCount { get; private set; }

    /// <summary>The live particles (the first <see cref="AliveCount"/> entries).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, AliveCount);

    /// <summary>Number of plays started (for tests and effects bookkeeping).</summary>
    public int PlayCount { get; private set; }

    /// <inheritdoc />
    public bool IsTickActive => IsAlive && Owner.ActiveInHierarchy && (IsEmitting || AliveCount > 0);

    /// <summary>Starts a play: a burst, then emission over the duration.</summary>
    public void Play()
    {
        PlayCount++;
        IsEmitting = true;
        _playedFor = 0;
        _emitDebt = 0;
        if (BurstOnPlay > 0)
        {
            Emit(BurstOnPlay);
        }
    }

    /// <summary>Stops emitting; live particles fade out.</summary>
    public void Stop() => IsEmitting = false;

    /// <summary>Stops and removes every particle.</summary>
    public void Clear()
    {
        IsEmitting = false;
        AliveCount = 0;
    }

    /// <summary>Emits a burst of particles at once.</summary>
    public void Emit(int count)
    {
        if (_seed == 0)
        {
            _seed = (uint)(Owner.Id * 2654435761u) | 1u;
        }

        var origin = Transform.Position;
        var up = Transform.Up;
        for (var i = 0; i < count; i++)
        {
            if (AliveCount == _particles.Length)
            {
                if (_particles.Length >= MostParticles)
                {
                    return;
                }

                // Lengths are powers of two, so arrays handed back by other effects fit.
                var size = _particles.Length == 0 ? (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, count)) : _particles.Length * 2;
                var grown = Engine.ParticleBuffers.Rent(Math.Min(MostParticles, size));
                _particles.AsSpan(0, AliveCount).CopyTo(grown);
                Engine.ParticleBuffers.Return(_particles);
                _particles = grown;
            }

            var dir = Vector3.Normalize(up + (RandomInSphere() * (Spread * 2f)) + new Vector3(0, 1e-4f, 0));
            var color = AlternateColor is { } alt ? Color.Lerp(StartColor, alt, Next01()) : StartColor;
            _particles[AliveCount++] = new Particle
            {
                Position = origin + (RandomInSphere() * ShapeRadius),
                Velocity = dir * (StartSpeed * (0.6f + (0.8f * Next01()))),
                Age = 0,
                Lifetime = Lifetime * (0.7f + (0.6f * Next01())),
                Size = StartSize * (0.7f + (0.6f * Next01())),
                Color = color,
            };
        }
    }

    /// <summary>The size of a particle now.</summary>
    public float SizeOf(in Particle p) => p.Size * (1f + ((EndSizeFactor - 1f) * Math.Clamp(p.Age / p.Lifetime, 0f, 1f)));

    /// <inheritdoc />
    public void Tick(float deltaTime)
    {
        if (IsEmitting)
        {
            _playedFor += deltaTime;
            _emitDebt += EmissionRate * deltaTime;
            var whole = (int)_emitDebt;
            if (whole > 0)
            {
                _emitDebt -= whole;
                Emit(whole);
            }

            if (_playedFor >= Duration)
            {
                if (Loop)
                {
                    _playedFor = 0;
                }
                else
                {
                    IsEmitting = false;
                }
            }
        }

        var gravity = new Vector3(0, -Gravity * deltaTime, 0);
        var i = 0;
        while (i < AliveCount)
        {
            ref var p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--AliveCount];
                continue;
            }

            p.Velocity += gravity;
            p.Position += p.Velocity * deltaTime;
            i++;
        }
    }

    /// <inheritdoc />
    protected internal override void OnDetached()
    {
        Engine.ParticleBuffers.Return(_particles);
        _particles = [];
        AliveCount = 0;
    }

    /// <inheritdoc />
    protected internal override void OnCopied(Component original)
    {
        _particles = [];
        AliveCount = 0;
        IsEmitting = false;
        _seed = 0;
    }

    private float Next01()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private Vector3 RandomInSphere() => new((Next01() * 2f) - 1f, (Next01() * 2f) - 1f, (Next01() * 2f) - 1f);
}
