namespace PoleRunner.Platform.Services;

/// <summary>Where named analytics events and user properties go.</summary>
public interface IAnalyticsSink
{
    /// <summary>Records one event without parameters.</summary>
    void LogEvent(string name);

    /// <summary>Records the value of a named user property.</summary>
    void SetUserProperty(string name, string value);
}
