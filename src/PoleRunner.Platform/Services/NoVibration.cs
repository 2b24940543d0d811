namespace PoleRunner.Platform.Services;

/// <summary>For hosts without a vibration device: a request does nothing.</summary>
public sealed class NoVibration : IVibration
{
    /// <inheritdoc />
    public void Vibrate(long milliseconds)
    {
    }
}
