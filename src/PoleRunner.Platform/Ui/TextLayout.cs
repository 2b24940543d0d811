namespace PoleRunner.Platform.Ui;

/// <summary>
/// One label's text laid out in its box (the size it is drawn at, its lines and their widths), worked out
/// again only when the text, the size asked for, the box or the shrinking changes: a label is drawn every
/// frame, and measuring a long text line by line each time was most of a frame's cost.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Line spacing as a multiple of the text height.</summary>
    public const float LineSpacing = 1.12f;

    private readonly List<string> _lines = [];
    private readonly List<float> _widths = [];
    private string? _text;
    private float _pixels = float.NaN;
    private float _width = float.NaN;
    private float _height = float.NaN;
    private bool _shrink;

    /// <summary>The height the text is drawn at.</summary>
    public float Pixels { get; private set; }

    /// <summary>The lines drawn, top to bottom.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Each line's width at <see cref="Pixels"/>.</summary>
    public IReadOnlyList<float> Widths => _widths;

    /// <summary>How many times the layout was worked out.</summary>
    public int Layouts { get; private set; }

    /// <summary>
    /// Lays <paramref name="text"/> out at <paramref name="pixels"/> in a box of the given size, measured by
    /// <paramref name="measure"/> (text, height -> width): first made smaller until it fits the width on one line
    /// when <paramref name="shrinkToFit"/> is set, then broken into lines by <see cref="TextWrap"/>. Does nothing when nothing changed.
    /// </summary>
    public void Update(string text, float pixels, float width, float height, bool shrinkToFit, Func<string, float, float> measure)
    {
        if (ReferenceEquals(text, _text) || string.Equals(text, _text, StringComparison.Ordinal))
        {
            if (pixels == _pixels && width == _width && height == _height && shrinkToFit == _shrink)
            {
                return;
            }
        }

        (_text, _pixels, _width, _height, _shrink) = (text, pixels, width, height, shrinkToFit);
        Layouts++;
        var px = shrinkToFit && text.Length > 0 ? TextFit.Pixels(text, pixels, width, measure) : pixels;
        Pixels = px;
        _widths.Clear();
        if (px < 1f || text.Length == 0)
        {
            _lines.Clear();
            return;
        }

        TextWrap.Lines(text, width, TextWrap.MaxLines(height, px, px * LineSpacing), line => measure(line, px), _lines);
        foreach (var line in _lines)
        {
            _widths.Add(measure(line, px));
        }
    }
}
