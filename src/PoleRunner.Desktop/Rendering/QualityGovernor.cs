using PoleRunner.Platform.Rendering;

namespace PoleRunner.Desktop.Rendering;

/// <summary>
/// Picks the quality step of each frame. High and Low are fixed steps. Auto starts where it settled the last
/// time (or in the middle), steps down one step when half the frames it has looked at since its last change
/// (at least a sixth of a second of them, at most the last half second) missed their budget, and steps up one
/// when frames have had ample room for three seconds; after a change it lets the new step show before judging
/// again, and a step that had to be left soon after it was taken is not tried again for a long while (twice
/// as long each time), so the look never flickers between two steps.
/// </summary>
internal sealed class QualityGovernor
{
    /// <summary>Frames looked at before a step down: half a second at 60 fps.</summary>
    public const int Window = 30;

    /// <summary>Share of late frames in the window that steps down.</summary>
    public const float LateShare = 0.5f;

    /// <summary>
    /// Fewest frames judged before a step down. A machine too slow for two steps pays the late frames of each
    /// step it goes through; judging from a sixth of a second on, rather than a full window, halves that.
    /// </summary>
    public const int FewestJudged = 10;

    /// <summary>Frames of ample room before a step up: three seconds at 60 fps.</summary>
    public const int RoomWindow = 180;

    /// <summary>Work under this share of the budget counts as room for the step above.</summary>
    public const float RoomShare = 0.55f;

    /// <summary>The step Auto starts at when it has not settled before.</summary>
    public const int FirstAutoStep = 2;

    // After a change the new step gets this many frames before it is judged.
    private const int Settle = 8;

    // A step left within this many frames of taking it was too dear: it is barred for a while.
    private const int ShortStay = 600;
    private const int FirstBar = 1800;

    private readonly bool[] _late = new bool[Window];
    private readonly long[] _barredUntil = new long[QualityLevel.Steps.Length];
    private readonly int[] _barLength = new int[QualityLevel.Steps.Length];
    private int _lateCount;
    private int _cursor;
    private int _filled;
    private int _roomFrames;
    private long _frame;
    private long _changedAt = long.MinValue / 2;
    private int _autoStep;

    /// <summary>A governor whose Auto starts at <paramref name="autoStep"/> (where it settled before).</summary>
    public QualityGovernor(int autoStep = FirstAutoStep)
    {
        _autoStep = Math.Clamp(autoStep, 0, QualityLevel.Steps.Length - 1);
        Step = _autoStep;
    }

    /// <summary>Where Auto is (or would be, under a fixed choice).</summary>
    public int AutoStep => _autoStep;

    /// <summary>The step to draw with now.</summary>
    public int Step { get; private set; }

    /// <summary>The step to draw with now.</summary>
    public QualityLevel Level => QualityLevel.Steps[Step];

    /// <summary>Changes of step Auto made so far.</summary>
    public int Changes { get; private set; }

    /// <summary>
    /// Takes the last frame's figures: <paramref name="intervalMs"/> from the previous frame's start to this
    /// one's (what the player sees), <paramref name="workMs"/> the part spent working, without waiting for
    /// the next frame's turn; <paramref name="budgetMs"/> is one frame at the target rate. Returns true when
    /// the step changed.
    /// </summary>
    public bool Update(GraphicsQuality choice, double intervalMs, double workMs, double budgetMs)
    {
        _frame++;
        if (choice != GraphicsQuality.Auto)
        {
            var fixedStep = choice == GraphicsQuality.High ? 0 : QualityLevel.LowStep;
            var changed = fixedStep != Step;
            Step = fixedStep;
            Forget();
            return changed;
        }

        if (Step != _autoStep)
        {
            // Back to Auto from a fixed choice: go on from where Auto was.
            Step = _autoStep;
            Forget();
            return true;
        }

        var late = intervalMs > budgetMs * 1.15;
        _lateCount += (late ? 1 : 0) - (_late[_cursor] ? 1 : 0);
        _late[_cursor] = late;
        _cursor = (_cursor + 1) % Window;
        _filled = Math.Min(Window, _filled + 1);
        _roomFrames = workMs < budgetMs * RoomShare ? _roomFrames + 1 : 0;

        if (_frame - _changedAt < Settle)
        {
            return false;
        }

        if (_filled >= FewestJudged && _lateCount >= _filled * LateShare && Step < QualityLevel.Steps.Length - 1)
        {
            if (_frame - _changedAt < ShortStay)
            {
                // The step just taken could not be held: keep off it, longer each time.
                _barLength[Step] = _barLength[Step] == 0 ? FirstBar : _barLength[Step] * 2;
                _barredUntil[Step] = _frame + _barLength[Step];
            }

            return Move(Step + 1);
        }

        if (_roomFrames >= RoomWindow && Step > 0 && _frame >= _barredUntil[Step - 1])
        {
            return Move(Step - 1);
        }

        return false;
    }

    private bool Move(int step)
    {
        Step = step;
        _autoStep = step;
        _changedAt = _frame;
        Changes++;
        Forget();
        return true;
    }

    private void Forget()
    {
        Array.Clear(_late);
        _lateCount = 0;
        _cursor = 0;
        _filled = 0;
        _roomFrames = 0;
    }
}
