namespace PoleRunner.Desktop.Tests;

/// <summary>A test that starts its own X server; skipped with the reason when Xvfb is not installed (./test.sh installs it).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public const string Path = "/usr/bin/Xvfb";

    public XvfbFactAttribute()
    {
        if (!File.Exists(Path))
        {
            Skip = "Xvfb is not installed (./test.sh installs it)";
        }
    }
}
