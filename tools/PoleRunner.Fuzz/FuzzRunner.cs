using System.Diagnostics;

namespace PoleRunner.Fuzz;

/// <summary>Runs a format's inputs one after another and keeps the figures of its summary line.</summary>
internal static class FuzzRunner
{
    /// <summary>Longest time one input may take.</summary>
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(1);

    /// <summary>Most bytes one input may make the process allocate (on every thread).</summary>
    public const long MemoryLimit = 256L << 20;

    /// <summary>Runs the inputs; time and memory count as faults only with <paramref name="limits"/> (tests leave them to the script).</summary>
    public static FuzzSummary Run(FuzzFormat format, int inputs, int seed, Action<string>? fault = null, bool limits = true)
    {
        var outcomes = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var summary = new FuzzSummary(format.Name, inputs, outcomes);
        for (var i = 0; i < inputs; i++)
        {
            // One seed per input, so a failure can be replayed alone (HashCode would differ per process).
            var random = new Random(InputSeed(seed, format.Name, i));
            var allocatedBefore = GC.GetTotalAllocatedBytes();
            var watch = Stopwatch.StartNew();
            string outcome;
            try
            {
                outcome = format.Run(random);
            }
            catch (Exception e)
            {
                outcome = "fault";
                summary.Faults++;
                fault?.Invoke($"{format.Name} input {i}: {e.GetType().Name}: {e.Message}");
            }

            watch.Stop();
            var allocated = GC.GetTotalAllocatedBytes() - allocatedBefore;
            summary.Slowest = Math.Max(summary.Slowest, watch.Elapsed.TotalMilliseconds);
            summary.MostAllocated = Math.Max(summary.MostAllocated, allocated);
            if (limits && (watch.Elapsed > TimeLimit || allocated > MemoryLimit))
            {
                summary.Faults++;
                fault?.Invoke($"{format.Name} input {i}: {watch.Elapsed.TotalMilliseconds:F0} ms, {allocated >> 20} MB allocated");
            }

            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
        }

        format.Finish();
        return summary;
    }

    /// <summary>The seed of one input: the same in every run, different per format and input.</summary>
    public static int InputSeed(int seed, string format, int input)
    {
        var h = 2166136261u;
        foreach (var c in format)
        {
            h = (h ^ c) * 16777619u;
        }

        return (int)((h ^ (uint)seed) * 0x9E3779B1u) ^ input;
    }
}

/// <summary>What a format's run found.</summary>
internal sealed class FuzzSummary(string format, int inputs, IReadOnlyDictionary<string, int> outcomes)
{
    public string Format { get; } = format;

    public int Inputs { get; } = inputs;

    public IReadOnlyDictionary<string, int> Outcomes { get; } = outcomes;

    public int Faults { get; set; }

    public double Slowest { get; set; }

    public long MostAllocated { get; set; }

    public override string ToString() =>
        $"fuzz {Format}: {Inputs} inputs, {Faults} faults; " + string.Join(", ", Outcomes.Select(o => $"{o.Key} {o.Value}"))
        + $"; slowest {Slowest:F1} ms, most allocated {MostAllocated / 1048576.0:F1} MB";
}
