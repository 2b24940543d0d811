namespace PoleRunner.Desktop.Tests;

/// <summary>A test that needs an X display (./test.sh starts Xvfb); skipped with the reason when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: the window test needs an X server (./test.sh starts Xvfb)";
        }
    }
}

/// <summary>A table of tests that need an X display; skipped with the reason when there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: the window test needs an X server (./test.sh starts Xvfb)";
        }
    }
}
