using System.Numerics;
using PoleRunner.Platform.Input;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Platform.Ui;

/// <summary>Horizontal placement of text.</summary>
public enum TextAlign
{
    /// <summary>Left.</summary>
    Left,

    /// <summary>Center.</summary>
    Center,

    /// <summary>Right.</summary>
    Right,
}

/// <summary>
/// Text in a rectangle: broken into lines to its width, as many lines as its height holds, the last one
/// shown ending in "..." when the rest does not fit (see <see cref="TextWrap"/>).
/// </summary>
public sealed class Label : Widget
{
    /// <summary>The text shown.</summary>
    public string Text { get; set; } = "";

    /// <summary>Height of the text in reference units.</summary>
    public float FontSize { get; set; } = 32;

    /// <summary>Text colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Horizontal placement in the rectangle (vertically the text is centered).</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>An outline/shadow colour drawn under the text, or null.</summary>
    public Color? Shadow { get; set; } = new Color(0, 0, 0, 0.35f);

    /// <summary>When set, text too wide for the rectangle is drawn smaller until it fits on one line, instead of wrapping.</summary>
    public bool ShrinkToFit { get; set; }
}

/// <summary>How an image's fill amount cuts it.</summary>
public enum FillMode
{
    /// <summary>The whole image, fill ignored.</summary>
    None,

    /// <summary>From the left edge to the fill fraction of the width.</summary>
    Horizontal,

    /// <summary>A pie from the top, clockwise, through the fill fraction of a turn.</summary>
    Radial,
}

/// <summary>A sprite or a coloured (rounded) rectangle.</summary>
public sealed class Image : Widget
{
    /// <summary>The sprite, or null for a plain rectangle.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint (sprite) or fill colour (plain rectangle).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Fraction drawn, 0 to 1, by <see cref="FillMode"/>.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>How the fill amount cuts the image.</summary>
    public FillMode FillMode { get; set; }

    /// <summary>Corner radius of a plain rectangle as a fraction of its shorter side (0 to 0.5).</summary>
    public float Roundness { get; set; }

    /// <summary>Keeps the sprite's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; } = true;
}

/// <summary>A bar with a value between a minimum and a maximum; drags set it when interactable.</summary>
public sealed class Slider : Widget
{
    private float _value;

    /// <summary>Lowest value.</summary>
    public float MinValue { get; set; }

    /// <summary>Highest value.</summary>
    public float MaxValue { get; set; } = 1f;

    /// <summary>The value, kept between the bounds.</summary>
    public float Value
    {
        get => _value;
        set => _value = Math.Clamp(value, MinValue, MathF.Max(MinValue, MaxValue));
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float Normalized => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>Colour of the empty bar.</summary>
    public Color BackgroundColor { get; set; } = new(0, 0, 0, 0.35f);

    /// <summary>Colour of the filled part.</summary>
    public Color FillColor { get; set; } = new(1f, 0.8f, 0.2f);

    /// <summary>Whether a drag changes the value.</summary>
    public bool Interactable { get; set; }

    /// <summary>Called when a drag changes the value.</summary>
    public Action<float>? OnValueChanged { get; set; }

    /// <inheritdoc />
    protected internal override void OnPointerDown(Vector2 position) => OnPointerDrag(position);

    /// <inheritdoc />
    protected internal override void OnPointerDrag(Vector2 position)
    {
        if (!Interactable || ScreenRect.Width <= 0)
        {
            return;
        }

        var t = Math.Clamp((position.X - ScreenRect.X) / ScreenRect.Width, 0f, 1f);
        Value = MinValue + ((MaxValue - MinValue) * t);
        OnValueChanged?.Invoke(Value);
    }
}

/// <summary>A control that runs its click action when pressed and released over it.</summary>
public sealed class Button : Widget
{
    /// <summary>Creates a button that catches the pointer.</summary>
    public Button() => RaycastTarget = true;

    /// <summary>What a click does.</summary>
    public Action? OnClick { get; set; }

    /// <summary>Whether clicks run.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while the pointer that went down on it is held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Number of clicks run (for tests and the autoplayer).</summary>
    public int ClickCount { get; private set; }

    /// <summary>Runs the click action as a click would.</summary>
    public void Click()
    {
        if (!Interactable)
        {
            return;
        }

        ClickCount++;
        OnClick?.Invoke();
    }

    /// <inheritdoc />
    protected internal override void OnPointerDown(Vector2 position) => IsPressed = true;

    /// <inheritdoc />
    protected internal override void OnPointerUp(Vector2 position, bool inside)
    {
        IsPressed = false;
        if (inside)
        {
            Click();
        }
    }
}

/// <summary>A toggle with a tick.</summary>
public sealed class Checkbox : Widget
{
    /// <summary>Creates a checkbox that catches the pointer.</summary>
    public Checkbox() => RaycastTarget = true;

    /// <summary>Ticked or not.</summary>
    public bool IsOn { get; set; }

    /// <summary>Called with the new state after a click.</summary>
    public Action<bool>? OnChanged { get; set; }

    /// <inheritdoc />
    protected internal override void OnPointerUp(Vector2 position, bool inside)
    {
        if (!inside)
        {
            return;
        }

        IsOn = !IsOn;
        OnChanged?.Invoke(IsOn);
    }
}

/// <summary>A one-line text field: a click focuses it, typing edits it, Enter or a click elsewhere ends it.</summary>
public sealed class TextInput : Widget
{
    /// <summary>Creates a text input that catches the pointer.</summary>
    public TextInput() => RaycastTarget = true;

    /// <summary>The text typed.</summary>
    public string Text { get; set; } = "";

    /// <summary>Shown greyed while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Longest text accepted.</summary>
    public int MaxLength { get; set; } = 64;

    /// <summary>Height of the text in reference units.</summary>
    public float FontSize { get; set; } = 28;

    /// <summary>Text colour.</summary>
    public Color TextColor { get; set; } = new(0.1f, 0.1f, 0.15f);

    /// <summary>Field colour.</summary>
    public Color BackgroundColor { get; set; } = new(1, 1, 1, 0.95f);

    /// <summary>True while it has the keyboard.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Called when Enter is pressed.</summary>
    public Action<string>? OnSubmit { get; set; }

    /// <inheritdoc />
    protected internal override void OnPointerUp(Vector2 position, bool inside)
    {
        if (inside)
        {
            Engine.Ui.Focus(this);
        }
    }

    /// <inheritdoc />
    protected internal override void OnFocusLost() => IsFocused = false;

    /// <inheritdoc />
    protected internal override void OnKeyboard(InputState input)
    {
        foreach (var ch in input.TypedText)
        {
            if (!char.IsControl(ch) && Text.Length < MaxLength)
            {
                Text += ch;
            }
        }

        if (input.KeyWentDown(Key.Backspace) && Text.Length > 0)
        {
            Text = Text[..^1];
        }

        if (input.KeyWentDown(Key.Enter))
        {
            OnSubmit?.Invoke(Text);
            Engine.Ui.Focus(null);
        }
    }
}
