namespace PoleRunner.Platform.Services;

/// <summary>Runs work away from the main loop.</summary>
public interface IWorkPool
{
    /// <summary>
    /// Runs <paramref name="work"/> in the background. An exception it throws is written to the
    /// diagnostic log and faults the returned task.
    /// </summary>
    Task Run(Action work, string description);
}
