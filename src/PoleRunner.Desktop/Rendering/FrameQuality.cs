using System.Diagnostics;
using System.Globalization;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Services;

namespace PoleRunner.Desktop.Rendering;

/// <summary>
/// The window loop's frame bookkeeping: times each frame (from one start to the next, and the work in it up
/// to the GPU's finish), lets the <see cref="QualityGovernor"/> pick the quality step for the player's
/// choice, logs each change, and sums the run up at its end.
/// </summary>
internal sealed class FrameQuality(Stopwatch clock)
{
    // The first frames load and compile; they say nothing about the frame rate held.
    private const int SkippedFrames = 30;

    /// <summary>Preference key of the step Auto settled at, so that the next run starts there.</summary>
    public const string AutoStepKey = "GraphicsAutoStep";

    private QualityGovernor? _governor;
    private readonly FrameTimes _times = new();
    private double _frameStart = -1;
    private double _workMs = double.MaxValue;
    private long _frames;
    private GraphicsQuality _choice;

    /// <summary>The step to draw this frame with.</summary>
    public QualityLevel Level => _governor?.Level ?? QualityLevel.Steps[QualityGovernor.FirstAutoStep];

    /// <summary>Marks the start of a frame; <paramref name="targetRate"/> is the frame rate aimed at (0 or less: 60).</summary>
    public void StartFrame(IPreferences? prefs, int targetRate)
    {
        var now = clock.Elapsed.TotalMilliseconds;
        _governor ??= new QualityGovernor(prefs?.GetInt(AutoStepKey, QualityGovernor.FirstAutoStep) ?? QualityGovernor.FirstAutoStep);
        if (_frameStart >= 0)
        {
            var interval = now - _frameStart;
            if (_frames > SkippedFrames)
            {
                _times.Add(interval);
            }

            var choice = prefs is null ? GraphicsQuality.Auto : GraphicsQualitySetting.Read(prefs);
            var budget = 1000.0 / (targetRate > 0 ? targetRate : 60);
            var autoStep = _governor.AutoStep;
            if (_governor.Update(choice, interval, Math.Min(_workMs, interval), budget) || choice != _choice)
            {
                Log.Line($"Graphics {choice}: drawing at {Level.Name}");
            }

            if (_governor.AutoStep != autoStep)
            {
                prefs?.SetInt(AutoStepKey, _governor.AutoStep);
            }

            _choice = choice;
        }

        _frameStart = now;
        _workMs = double.MaxValue;
        _frames++;
    }

    /// <summary>Marks the end of the frame's drawing (waits for the GPU to finish it).</summary>
    public void DrawingDone()
    {
        if (GpuWait.Finish())
        {
            _workMs = clock.Elapsed.TotalMilliseconds - _frameStart;
        }
    }

    /// <summary>Logs the run's frame times and where the quality ended.</summary>
    public void LogSummary()
    {
        if (_times.Count == 0)
        {
            return;
        }

        var median = _times.Percentile(0.5);
        Log.Line(string.Create(
            CultureInfo.InvariantCulture,
            $"Frames: {_times.Count} after the first {SkippedFrames}, median {median:0.0} ms ({1000 / median:0} fps), p95 {_times.Percentile(0.95):0.0} ms; graphics {_choice}, drawn at {Level.Name} ({_governor?.Changes ?? 0} changes)"));
    }
}
