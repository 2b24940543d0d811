using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;
using Zendry.UI;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>
/// The toast: a pill with a message at the top of the screen on its own canvas above the others.
/// The first one built lives across scene loads; those of later loads step aside.
/// </summary>
public static class ToastPanel
{
    public static Toast Build(Engine engine, UiKit ui, CouponUiTuning tuning)
    {
        var root = engine.Create("ToastCanvas");
        root.AddComponent<Canvas>(c => c.SortOrder = 50);
        var group = root.AddComponent<UiGroup>(g => g.Alpha = 0);
        var pill = ui.Box("Pill", root, tuning.NamedColor("ink").WithAlpha(0.92f), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(480, 56), 0.5f);
        var text = ui.Text("ToastText", pill.Owner, "", 21, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(456, 54), Color.White);
        return root.AddComponent<Toast>(t =>
        {
            t.ToastText = text;
            t.Group = group;
            t.ToastTime = tuning.ToastTime;
        });
    }
}
