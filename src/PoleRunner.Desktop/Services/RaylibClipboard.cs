using PoleRunner.Platform.Services;
using Raylib_cs;

namespace PoleRunner.Desktop.Services;

/// <summary>The system clipboard through the window.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    /// <inheritdoc />
    public string Text
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }
}
