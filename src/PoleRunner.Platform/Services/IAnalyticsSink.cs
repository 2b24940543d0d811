namespace PoleRunner.Platform.Services;

/// <summary>Where named analytics events and user properties go.</summary>
public interface IAnalyticsSink
{
    /// <summary>Records one event without parameters.</summary>
    void LogEvent(string name);

    /// <summary>Records the value of a named user property.</summary>
    void SetUserProperty(string name, string value);

    /// <summary>
    /// Checks that the sink can record (blocking; called on a worker). A sink with nothing to prepare is ready at once.
    /// </summary>
    bool Start() => true;
}
