namespace PoleRunner.Platform.Services;

/// <summary>Requests to the application itself; the desktop host reads <see cref="QuitRequested"/> each frame.</summary>
public interface IApplicationControl
{
    /// <summary>True once a quit was asked for.</summary>
    bool QuitRequested { get; }

    /// <summary>Asks the application to close after the current frame.</summary>
    void Quit();
}
