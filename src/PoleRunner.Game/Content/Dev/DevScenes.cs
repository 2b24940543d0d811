using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.Dev;

/// <summary>
/// Every developer entry of scene 0 in one place, by the name the command line's --scene gives: "finish"
/// (a stacked runner just before the end line, see <see cref="DevStart"/>), "tall" (a runner on a very tall
/// stack well before it, for the camera's framing) and the screens of
/// <see cref="DevScreen"/>. Only the first load opens on the entry; the next level is a plain one.
/// </summary>
public static class DevScenes
{
    private static readonly (string Name, Action<Engine, SceneZeroView> Open)[] Entries =
    [
        ("finish", (e, scene) => Start(e, scene)),
        ("tall", (e, scene) => Start(e, scene, pieces: 40, beforeEnd: 160f)),
        ("clear", (e, scene) => Screen(e, scene, "clear")),
        ("failed", (e, scene) => Screen(e, scene, "failed")),
        ("pause", (e, scene) => Screen(e, scene, "pause")),
        ("settings", (e, scene) => Screen(e, scene, "settings")),
        ("unlock", (e, scene) => Screen(e, scene, "unlock")),
        .. CouponUi.CouponScreens.Names.Select(n => (n, (Action<Engine, SceneZeroView>)((e, _) => CouponUi.CouponScreens.Open(e, n)))),
    ];

    /// <summary>The entry names: "finish", "tall", then the screens.</summary>
    public static IReadOnlyList<string> Names { get; } = [.. Entries.Select(e => e.Name)];

    /// <summary>
    /// Registers scene 0 built from <paramref name="content"/>; when <paramref name="name"/> is an entry, its
    /// first load opens there. Any other name (or none) gives the plain scene.
    /// </summary>
    public static void Register(Engine engine, string? name, SceneContent content)
    {
        var entry = Entries.FirstOrDefault(e => e.Name == name).Open;
        if (entry is null)
        {
            engine.Scenes.Register(SceneZero.Index, e => SceneZero.Build(e, content));
            return;
        }

        var first = true;
        engine.Scenes.Register(SceneZero.Index, e =>
        {
            var scene = SceneZero.Build(e, content);
            if (first)
            {
                first = false;
                entry(e, scene);
            }
        });
    }

    private static void Start(Engine engine, SceneZeroView scene, int pieces = 7, float beforeEnd = 6f)
    {
        PutCouponPanelsAway(engine);
        engine.Create("DevStart").AddComponent<DevStart>(d =>
        {
            d.Level = scene.Level;
            d.Streamer = scene.Streamer;
            d.pieces = pieces;
            d.beforeEnd = beforeEnd;
        });
    }

    private static void Screen(Engine engine, SceneZeroView scene, string screen)
    {
        PutCouponPanelsAway(engine);
        engine.Create("DevScreen").AddComponent<DevScreen>(d =>
        {
            d.Screen = screen;
            d.Scene = scene;
        });
    }

    // The run's own screens show as a player meets them after answering the coupon panels: the consent panel
    // closed with "Not now" (nothing is sent) and the campaign selection put away, so that neither covers them.
    private static void PutCouponPanelsAway(Engine engine)
    {
        engine.FindFirst<CouponUi.ConsentChoice>()?.NotNow();
        engine.FindByName("CouponSelection")?.SetActive(false);
    }
}
