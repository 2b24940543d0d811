namespace PoleRunner.Fuzz;

/// <summary>One input format: makes damaged inputs from a seed and feeds one to the code that reads it.</summary>
internal abstract class FuzzFormat
{
    public abstract string Name { get; }

    /// <summary>Runs input number <paramref name="input"/>; returns what became of it ("read", "refused", ...).</summary>
    /// <exception cref="FuzzFault">The code misbehaved on the input.</exception>
    public abstract string Run(Random random);

    /// <summary>Called once after the last input.</summary>
    public virtual void Finish()
    {
    }

    protected static void Check(bool condition, string fault)
    {
        if (!condition)
        {
            throw new FuzzFault(fault);
        }
    }
}

/// <summary>A wrong result, an error that escaped or a write outside the input's folder.</summary>
internal sealed class FuzzFault(string message) : Exception(message);
