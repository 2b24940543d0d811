namespace PoleRunner.Platform.Services;

/// <summary>The plain application control: a quit request is a flag the host polls.</summary>
public sealed class QuitFlag : IApplicationControl
{
    /// <inheritdoc />
    public bool QuitRequested { get; private set; }

    /// <inheritdoc />
    public void Quit() => QuitRequested = true;
}
