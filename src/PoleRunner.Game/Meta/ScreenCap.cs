using PoleRunner.Platform.Core;
using PoleRunner.Platform.Input;
using PoleRunner.Platform.Services;

/// <summary>
/// The C key saves a screenshot at twice the screen resolution, numbered from the preference store; not while a
/// text field takes the keys.
/// </summary>
public sealed class ScreenCap : Behaviour
{
    protected override void OnUpdate()
    {
        if (!Engine.Input.KeyWentDown(Key.C) || Engine.Input.KeysTyping)
        {
            return;
        }

        var prefs = Engine.GetService<IPreferences>();
        var n = prefs.GetInt("Screen", 0);
        Engine.TryGetService<IScreenshotService>()?.Capture("Screenshot" + n + ".png", 2);
        prefs.SetInt("Screen", n + 1);
    }
}
