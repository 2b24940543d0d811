using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Platform.Models;

/// <summary>
/// The diagnostic lines of one model load: the first few are written, the rest only counted, so a
/// hostile model (a material per line with a missing map) cannot flood the log.
/// </summary>
internal sealed class ModelLog(string model)
{
    private int _written;
    private int _held;

    public void Line(string text)
    {
        if (_written < ContentLimits.MaxLogLinesPerModel)
        {
            _written++;
            Log.Line(text);
        }
        else
        {
            _held++;
        }
    }

    /// <summary>Writes the count of the lines held back, if any.</summary>
    public void Finish()
    {
        if (_held > 0)
        {
            Log.Line($"model {model}: {_held} more line(s) not shown");
            _held = 0;
        }
    }
}
