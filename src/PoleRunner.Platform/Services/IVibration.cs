namespace PoleRunner.Platform.Services;

/// <summary>The device's vibration.</summary>
public interface IVibration
{
    /// <summary>Vibrates for <paramref name="milliseconds"/>; returns at once.</summary>
    void Vibrate(long milliseconds);
}
