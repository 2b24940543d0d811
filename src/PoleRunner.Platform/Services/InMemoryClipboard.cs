namespace PoleRunner.Platform.Services;

/// <summary>A clipboard of its own for headless runs and tests.</summary>
public sealed class InMemoryClipboard : IClipboard
{
    private volatile string _text = "";

    /// <inheritdoc />
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }
}
