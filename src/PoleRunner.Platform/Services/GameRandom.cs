namespace PoleRunner.Platform.Services;

/// <summary>
/// Random numbers that a seed makes repeatable, on every machine and runtime: a PCG32 generator
/// (XSH-RR output) rather than <see cref="Random"/>, whose algorithm may change between versions.
/// Int draws exclude the upper bound; float draws include both bounds. Not thread-safe.
/// </summary>
public sealed class GameRandom
{
    private const ulong Multiplier = 6364136223846793005UL;
    private const ulong Stream = 54;

    private ulong _state;
    private ulong _increment;

    /// <summary>A generator whose draws are fixed by <paramref name="seed"/>.</summary>
    public GameRandom(ulong seed) => Reseed(seed);

    /// <summary>A generator with an unpredictable seed.</summary>
    public GameRandom()
        : this((ulong)System.Random.Shared.NextInt64())
    {
    }

    /// <summary>Starts the sequence of <paramref name="seed"/> over.</summary>
    public void Reseed(ulong seed)
    {
        _state = 0;
        _increment = (Stream << 1) | 1;
        NextUInt32();
        _state += seed;
        NextUInt32();
    }

    /// <summary>A float from 0 to 1, both included.</summary>
    public float Value => UnitFromBits(NextUInt32());

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>;
    /// <paramref name="minInclusive"/> when <paramref name="maxExclusive"/> is not above it.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        var span = (uint)((long)maxExclusive - minInclusive);

        // Rejecting the few lowest draws makes every value of the range equally likely.
        var threshold = (0u - span) % span;
        while (true)
        {
            var bits = NextUInt32();
            if (bits >= threshold)
            {
                return (int)(minInclusive + (long)(bits % span));
            }
        }
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="maxInclusive"/>, both included
    /// (bounds given the other way round are accepted).</summary>
    public float Range(float min, float maxInclusive)
    {
        var value = min + ((maxInclusive - min) * Value);
        var low = Math.Min(min, maxInclusive);
        var high = Math.Max(min, maxInclusive);

        // Rounding of the sum can step just past a bound.
        return Math.Clamp(value, low, high);
    }

    /// <summary>The next 32 random bits.</summary>
    internal uint NextUInt32()
    {
        var old = _state;
        _state = (old * Multiplier) + _increment;
        var xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        var rotation = (int)(old >> 59);
        return (xorShifted >> rotation) | (xorShifted << (-rotation & 31));
    }

    /// <summary>Maps 32 random bits onto 0..1 inclusive, in 2^24 equal steps (all a float can hold there).</summary>
    internal static float UnitFromBits(uint bits) => (float)((bits >> 8) / 16777215.0);
}
