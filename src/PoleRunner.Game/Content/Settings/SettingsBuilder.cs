/*
 * Builds the whole settings screen in code and wires it up before anything can be clicked. Build
 * makes a root canvas holding a dim, the card and the wipe dialog, and a separate object carrying
 * the SettingsScreen and Setting components. Helper methods make the repeated rows and return the
 * images and inputs that those components later need, so Build assigns them once all the parts
 * exist. Clicks then run through Control to the screen, the Setting or UIManager. The root ends up
 * hidden, and the gear on the menu opens it.
 */
using System.Numerics;
using PoleRunner.Game.Content.Worlds;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content.Settings;

/// <summary>
/// Builds the settings screen: the sound and vibration switches (the scene's <see cref="Setting"/>), the
/// wipe-all-data control with its confirmation, quit, and the debug inputs behind a debug switch; and the
/// gear on the menu that opens it. Every control plays the button sound.
/// </summary>
public static class SettingsBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent with y growing downward: (0.5, 0) is the top middle and
    /// (1, 1) the bottom right corner. Offsets from them follow the same directions.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Color CardColor = Color.FromHex("#F4F7FF");
    private static readonly Color Ink = Color.FromHex("#2B3A7A");

    /// <summary>Builds the screen and puts the gear on the scene's menu.</summary>
    public static SettingsScreen Build(Engine engine) => Build(engine, SceneLookup.Ui(engine).menuUI);

    /// <summary>Builds the screen on its own canvas and puts the gear on <paramref name="menu"/>.</summary>
    public static SettingsScreen Build(Engine engine, SceneObject menu)
    {
        var root = engine.Create("SettingsUI");
        // Sorted above the pause overlay, whose canvas uses 40.
        root.AddComponent<Canvas>(c => c.SortOrder = 50);
        root.AddComponent<Widget>().Fill();
        var dim = UiKit.Image(engine, root, "Dim", Center, Vector2.Zero, Vector2.Zero, new Color(0.04f, 0.06f, 0.16f, 0.6f));
        // The image is created with zero size, so it covers nothing until Fill stretches it over
        // the root.
        dim.Fill();
        dim.RaycastTarget = true;

        // The card hangs from a fixed top edge, so it can grow downward when the debug inputs show.
        var cardImage = UiKit.Image(engine, root, "Card", Center, new Vector2(0, -SettingsScreen.ExpandedHeight / 2), new Vector2(460, SettingsScreen.CollapsedHeight), CardColor, 0.08f);
        // With the pivot on the top edge, the offset of -435 (half of 870) places that edge 435
        // above the middle. The bottom then lies at -435 + 736 = 301 when collapsed and at 435
        // when expanded, which centres the expanded card.
        cardImage.Pivot = Top;
        var card = cardImage.Owner;
        var header = Color.FromHex("#4C6FFF");
        UiKit.Image(engine, card, "Header", Top, Vector2.Zero, new Vector2(460, 96), header, 0.3f);
        // A square-cornered strip from 56 to 96 covers the rounded lower corners of the header, so
        // that only its top looks rounded.
        UiKit.Image(engine, card, "HeaderBase", Top, new Vector2(0, 56), new Vector2(460, 40), header);
        UiKit.Label(engine, card, "Title", "SETTINGS", Top, new Vector2(0, 22), new Vector2(400, 56), 44, Color.White);

        // This object is not a child of the root, so hiding the panel leaves the object itself
        // active.
        var screen = engine.Create("SettingsScreen").AddComponent<SettingsScreen>();
        // The click handlers below capture this component now but call it only on a click, by
        // which time its fields have been assigned.
        var setting = screen.Owner.AddComponent<Setting>();

        var close = UiKit.Image(engine, card, "Close", new Vector2(1, 0), new Vector2(-14, 16), new Vector2(64, 64), Color.FromHex("#FF5A6E"), 0.5f);
        UiKit.Image(engine, close.Owner, "Cross", Center, Vector2.Zero, new Vector2(40, 40), Color.White, 0, SettingsIcons.Close);
        Clickable(close, screen.Close);

        var audioImage = SwitchRow(engine, card, "Sound", "SOUND", SettingsIcons.Speaker, 150, () => setting.SetAudioSetting());
        var vibrationImage = SwitchRow(engine, card, "Vibration", "VIBRATION", SettingsIcons.Phone, 250, () => setting.SetVibeSetting());
        UiKit.Image(engine, card, "Divider", Top, new Vector2(0, 336), new Vector2(380, 4), Ink.WithAlpha(0.12f), 0.5f);

        UiKit.Button(engine, card, "WipeData", "RESET PROGRESS", Top, new Vector2(0, 366), new Vector2(360, 74), Color.FromHex("#FF6B5A"), Control(screen.AskWipe), 30);
        UiKit.Button(engine, card, "Quit", "QUIT GAME", Top, new Vector2(0, 462), new Vector2(360, 74), Color.FromHex("#6C7BA6"), Control(() => UIManager.Instance.QuitApp()), 30);

        UiKit.Label(engine, card, "DebugCaption", "DEBUG", new Vector2(0, 0), new Vector2(50, 566), new Vector2(200, 44), 26, Ink.WithAlpha(0.7f), TextAlign.Left).Shadow = null;
        var debugSwitch = UiKit.Image(engine, card, "DebugSwitch", new Vector2(1, 0), new Vector2(-50, 566), new Vector2(88, 44), Color.White, 0, SettingsIcons.Off);
        Clickable(debugSwitch, screen.ToggleDebug);

        var debug = engine.Create("DebugInputs", card);
        // The group ends at 624 + 120 = 744, past the collapsed height of 736, so the card has to
        // grow before the inputs fit.
        debug.AddComponent<Widget>().At(Top, new Vector2(0, 624), new Vector2(400, 120));
        var coinInput = DebugRow(engine, debug, "Coins", "coin balance", 0, "SET COINS", () => setting.AddCoins());
        var levelInput = DebugRow(engine, debug, "Level", "level number", 66, "GO TO LEVEL", () => setting.JumpToLevel());
        // ToggleDebug flips whatever state it finds, so the hidden group, the Off sprite and the
        // collapsed card must agree at the start.
        debug.SetActive(false);

        var confirm = BuildConfirm(engine, root, screen);

        // Hands the Setting the very images and inputs built above; a control rebuilt later would
        // have to be assigned again.
        setting.audioImage = audioImage;
        setting.vibrationImage = vibrationImage;
        setting.onSprite = SettingsIcons.On;
        setting.offSprite = SettingsIcons.Off;
        setting.coinInput = coinInput;
        setting.levelInput = levelInput;

        // IsOpen reads Panel, and the Escape check reads Confirm, so these must be set before the
        // screen's first update.
        screen.Panel = root;
        screen.Confirm = confirm;
        screen.DebugGroup = debug;
        screen.DebugSwitch = debugSwitch;
        screen.Card = cardImage;
        // Open returns early when the panel is already active, so the screen has to start hidden
        // for the gear to work.
        root.SetActive(false);

        BuildGear(engine, menu, screen);
        return screen;
    }

    /// <summary>Wraps a control's action so it plays the button sound first.</summary>
    public static Action Control(Action action) => () =>
    {
        // The AudioManager is looked up at each click, not when the control is built. Actions such
        // as Open play their own window sound after this one.
        AudioManager.Instance.PlayButton();
        action();
    };

    /// <summary>Makes an image clickable, with the button sound and a press squeeze.</summary>
    public static Button Clickable(Image image, Action action)
    {
        // The action is wrapped here, so callers pass it bare; passing Control(action) would play
        // the button sound twice. UiKit.Button calls in this class wrap theirs explicitly.
        var button = image.Owner.AddComponent<Button>(b => b.OnClick = Control(action));
        image.Owner.AddComponent<ButtonPress>(p => p.Button = button);
        return button;
    }

    /// <summary>
    /// Builds one row, with y as its top edge, and returns the switch image so that Build can give
    /// it to the Setting.
    /// </summary>
    private static Image SwitchRow(Engine engine, SceneObject card, string name, string caption, Sprite icon, float y, Action toggle)
    {
        var row = engine.Create(name, card);
        row.AddComponent<Widget>().At(Top, new Vector2(0, y), new Vector2(400, 84));
        var plate = UiKit.Image(engine, row, "IconPlate", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(84, 84), Color.FromHex("#DDE5FF"), 0.5f);
        UiKit.Image(engine, plate.Owner, "Icon", Center, Vector2.Zero, new Vector2(60, 60), Color.White, 0, icon);
        // The offset of 104 clears the 84 wide icon plate and leaves a gap of 20.
        UiKit.Label(engine, row, "Caption", caption, new Vector2(0, 0.5f), new Vector2(104, 0), new Vector2(180, 50), 32, Ink, TextAlign.Left).Shadow = null;
        var image = UiKit.Image(engine, row, "Switch", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(120, 60), Color.White, 0, SettingsIcons.On);
        // Just the switch image takes the click, not the caption or the icon.
        Clickable(image, toggle);
        return image;
    }

    /// <summary>
    /// Puts an input and its apply button side by side: 200 + 186 in a 400 wide group leaves a gap
    /// of 14. The action receives no text; the Setting holds the returned input instead.
    /// </summary>
    private static TextInput DebugRow(Engine engine, SceneObject parent, string name, string placeholder, float y, string caption, Action apply)
    {
        var input = engine.Create($"{name}Input", parent).AddComponent<TextInput>(t =>
        {
            t.Placeholder = placeholder;
            // Nine digits reach 999,999,999 at most, which still fits in an int.
            t.MaxLength = 9;
            t.FontSize = 26;
            t.BackgroundColor = Color.White;
            t.TextColor = Ink;
        });
        input.At(new Vector2(0, 0), new Vector2(0, y), new Vector2(200, 54));
        UiKit.Button(engine, parent, $"{name}Apply", caption, new Vector2(1, 0), new Vector2(0, y), new Vector2(186, 54), Color.FromHex("#4C6FFF"), Control(apply), 24);
        return input;
    }

    /// <summary>
    /// Builds the dialog as a child of the root, so it disappears with the panel, yet keeps an
    /// active flag of its own.
    /// </summary>
    private static SceneObject BuildConfirm(Engine engine, SceneObject root, SettingsScreen screen)
    {
        var confirm = engine.Create("WipeConfirm", root);
        confirm.AddComponent<Widget>().Fill();
        var dim = UiKit.Image(engine, confirm, "Dim", Center, Vector2.Zero, Vector2.Zero, new Color(0.04f, 0.06f, 0.16f, 0.55f));
        dim.Fill();
        dim.RaycastTarget = true;
        var card = UiKit.Image(engine, confirm, "Card", Center, Vector2.Zero, new Vector2(420, 320), CardColor, 0.1f).Owner;
        UiKit.Label(engine, card, "Question", "WIPE ALL DATA?", Top, new Vector2(0, 36), new Vector2(380, 50), 38, Color.FromHex("#FF5A4A"));
        UiKit.Label(engine, card, "Detail", "Level, coins, worlds and", Top, new Vector2(0, 104), new Vector2(380, 36), 26, Ink).Shadow = null;
        UiKit.Label(engine, card, "Detail2", "settings start again.", Top, new Vector2(0, 140), new Vector2(380, 36), 26, Ink).Shadow = null;
        // Two 165 wide buttons with side margins of 30 leave 420 - 330 - 60 = 30 between them.
        UiKit.Button(engine, card, "Cancel", "KEEP", new Vector2(0, 1), new Vector2(30, -34), new Vector2(165, 70), Color.FromHex("#6C7BA6"), Control(screen.CancelWipe), 30);
        UiKit.Button(engine, card, "Wipe", "WIPE", new Vector2(1, 1), new Vector2(-30, -34), new Vector2(165, 70), Color.FromHex("#FF5A4A"), Control(screen.ConfirmWipe), 30);
        // Escape cancels the wipe while this is active and closes the screen otherwise, so it must
        // start inactive.
        confirm.SetActive(false);
        return confirm;
    }

    /// <summary>
    /// The gear belongs to the menu object, so it shows and hides with the menu, not with the
    /// settings panel.
    /// </summary>
    private static void BuildGear(Engine engine, SceneObject menu, SettingsScreen screen)
    {
        var gear = UiKit.Image(engine, menu, "SettingsButton", new Vector2(0, 0), new Vector2(20, 20), new Vector2(84, 84), Color.FromHex("#4C6FFF"), 0.5f);
        UiKit.Image(engine, gear.Owner, "Gear", Center, Vector2.Zero, new Vector2(58, 58), Color.White, 0, SettingsIcons.Gear);
        Clickable(gear, screen.Open);
    }
}
