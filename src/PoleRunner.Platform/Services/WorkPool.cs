using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Platform.Services;

/// <summary>Background work on the thread pool; a failure always leaves a line in the diagnostic log.</summary>
public sealed class WorkPool : IWorkPool
{
    /// <inheritdoc />
    public Task Run(Action work, string description)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Task.Run(() => RunLogged(work, description));
    }

    /// <summary>Runs <paramref name="work"/> and logs what it throws before passing it on.</summary>
    internal static void RunLogged(Action work, string description)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Log.Line($"Background work \"{description}\" failed: {e.GetType().Name}: {e.Message}");
            throw;
        }
    }
}
