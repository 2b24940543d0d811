namespace PoleRunner.Platform.Rendering;

/// <summary>
/// Particle arrays handed back by destroyed or grown effects, kept by length for the next effect that
/// needs one. A level's effects are made again at every level change and each makes its array on its first
/// emission: without this, every level's first confetti or coin burst allocated anew. One per engine, used
/// on its main thread only.
/// </summary>
internal sealed class ParticleBuffers
{
    // A few arrays per length are plenty: a level has a handful of effects of each size.
    private const int KeptPerLength = 8;
    private readonly Dictionary<int, Stack<Particle[]>> _free = [];

    /// <summary>A free array of exactly <paramref name="length"/> particles (contents undefined), made when none is kept.</summary>
    public Particle[] Rent(int length) =>
        _free.TryGetValue(length, out var stack) && stack.TryPop(out var array) ? array : new Particle[length];

    /// <summary>Keeps an array no effect uses any more.</summary>
    public void Return(Particle[] array)
    {
        if (array.Length == 0)
        {
            return;
        }

        if (!_free.TryGetValue(array.Length, out var stack))
        {
            stack = new Stack<Particle[]>(KeptPerLength);
            _free[array.Length] = stack;
        }

        if (stack.Count < KeptPerLength)
        {
            stack.Push(array);
        }
    }
}
