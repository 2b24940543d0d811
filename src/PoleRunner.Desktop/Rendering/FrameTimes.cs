namespace PoleRunner.Desktop.Rendering;

/// <summary>Frame times of a run in tenth-of-a-millisecond bins (nothing allocated per frame), for the closing summary.</summary>
internal sealed class FrameTimes
{
    private const double BinMs = 0.1;
    private readonly int[] _bins = new int[2000];

    /// <summary>Frames counted.</summary>
    public int Count { get; private set; }

    public void Add(double ms)
    {
        _bins[Math.Clamp((int)(ms / BinMs), 0, _bins.Length - 1)]++;
        Count++;
    }

    /// <summary>The frame time below which <paramref name="share"/> of the frames lie (the top of its bin).</summary>
    public double Percentile(double share)
    {
        var wanted = Math.Max(1, (long)Math.Ceiling(Count * share));
        long seen = 0;
        for (var i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen >= wanted)
            {
                return (i + 1) * BinMs;
            }
        }

        return _bins.Length * BinMs;
    }
}
