using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Ui;

/// <summary>
/// The root of a screen-space widget tree. Reference units scale to pixels so the reference size fits
/// the window; anchors still stretch to the whole window.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Width of the layout in reference units.</summary>
    public float ReferenceWidth { get; set; } = 540;

    /// <summary>Height of the layout in reference units.</summary>
    public float ReferenceHeight { get; set; } = 960;

    /// <summary>Canvases with a higher order draw on top.</summary>
    public int SortOrder { get; set; }

    /// <inheritdoc />
    protected internal override void OnAttached() => Engine.Ui.AddCanvas(this);

    /// <inheritdoc />
    protected internal override void OnDetached() => Engine.Ui.RemoveCanvas(this);
}

/// <summary>Fades and locks a widget subtree.</summary>
public sealed class UiGroup : Component
{
    /// <summary>Opacity multiplied into everything below.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Whether the pointer may reach the widgets below.</summary>
    public bool Interactable { get; set; } = true;
}
