namespace PoleRunner.Platform.Services;

/// <summary>
/// Runs "background" work at once on the calling thread, so headless runs and tests see it finish
/// at a known frame. Failures are logged like <see cref="WorkPool"/>'s and fault the returned task.
/// </summary>
public sealed class InlineWorkPool : IWorkPool
{
    /// <inheritdoc />
    public Task Run(Action work, string description)
    {
        ArgumentNullException.ThrowIfNull(work);
        try
        {
            WorkPool.RunLogged(work, description);
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }
}
