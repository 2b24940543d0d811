using PoleRunner.Platform.Core;
using PoleRunner.Platform.Input;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content;

/// <summary>
/// Lets Space or Enter press a button as a click on its middle would: only while the button is shown and nothing
/// drawn above it (a panel, a dialog) would take that click instead, so a key never reaches under an open panel.
/// </summary>
public sealed class KeyClick : Behaviour
{
    /// <summary>The button pressed.</summary>
    public Button Button { get; set; } = null!;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if ((!input.KeyWentDown(Key.Space) && !input.KeyWentDown(Key.Enter)) || input.KeysTyping)
        {
            return;
        }

        // The last layout's: a button shown only this frame (the next step of a panel) waits for the next press.
        if (Button.Owner.ActiveInHierarchy && Engine.Ui.HitTest(Button.ScreenRect.Center) == Button)
        {
            Button.Click();
        }
    }
}
