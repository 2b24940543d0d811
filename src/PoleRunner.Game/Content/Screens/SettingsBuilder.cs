/*
 * Lays out the settings card, its debug inputs and its wipe question under one overlay that starts
 * hidden, and connects them to two components. SettingsScreen opens, closes, expands and confirms;
 * Setting carries out the switches and debug actions. Both components are created early, because
 * the buttons' handlers point at them, and get their references to the finished widgets at the
 * end. The menu's gear is built last and is what opens the overlay.
 */
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content.Screens;

/// <summary>
/// Builds the settings screen on a canvas of its own, with the scene's <see cref="Setting"/>, and the gear on
/// the menu that opens it. Every control plays the button sound.
/// </summary>
public static class SettingsBuilder
{
    /// <summary>Builds the screen on its own canvas and puts the gear on <paramref name="menu"/>.</summary>
    public static SettingsScreen Build(Engine engine, SceneObject menu)
    {
        var ui = new UiKit(engine);
        var root = ui.Overlay("SettingsUI", 50);
        ui.Shade(root, 0.6f);

        // The card hangs from a fixed top edge, so it can grow downward when the debug inputs show.
        var cardImage = ui.Box("Card", root, UiColors.Card, UiKit.Center, new Vector2(0, -SettingsScreen.ExpandedHeight / 2), new Vector2(460, SettingsScreen.CollapsedHeight), 0.08f);
        // The anchor is the screen's centre, but the card is held by its top edge, half of
        // ExpandedHeight above it. At its full height the card is therefore centred, and when
        // collapsed it keeps the same top.
        cardImage.Pivot = UiKit.Top;
        var card = cardImage.Owner;
        ui.Box("Header", card, UiColors.Header, UiKit.Top, Vector2.Zero, new Vector2(460, 96), 0.3f);
        // A square strip over the lower part of the rounded header: it spans 56 to 96, the
        // header's last 40, so only the top corners stay round.
        ui.Box("HeaderBase", card, UiColors.Header, UiKit.Top, new Vector2(0, 56), new Vector2(460, 40), 0);
        ui.Text("Title", card, "SETTINGS", 44, UiKit.Top, new Vector2(0, 22), new Vector2(400, 56), Color.White);

        // This object is not a child of the overlay, so hiding the overlay leaves SettingsScreen,
        // Setting and the graphics setting on an active object.
        var screen = engine.Create("SettingsScreen").AddComponent<SettingsScreen>();
        var setting = screen.Owner.AddComponent<Setting>();

        var close = ui.Box("Close", card, Color.FromHex("#FF5A6E"), new Vector2(1, 0), new Vector2(-14, 16), new Vector2(64, 64), 0.5f);
        ui.Icon("Cross", close.Owner, SettingsIcons.Close, UiKit.Center, Vector2.Zero, new Vector2(40, 40));
        Clickable(close, screen.Close);

        // The three rows are 84 high and start at 150, 250 and 350, so 16 stays free between them;
        // the last ends at 434, 12 above the divider. A new row means moving all below it.
        var audioImage = SwitchRow(engine, card, "Sound", "SOUND", SettingsIcons.Speaker, 150, () => setting.SetAudioSetting());
        var vibrationImage = SwitchRow(engine, card, "Vibration", "VIBRATION", SettingsIcons.Phone, 250, () => setting.SetVibeSetting());
        GraphicsRow(engine, card, screen.Owner, 350);
        ui.Box("Divider", card, UiColors.Ink.WithAlpha(0.12f), UiKit.Top, new Vector2(0, 446), new Vector2(380, 4), 0.5f);

        ui.Button("WipeData", card, "RESET PROGRESS", Color.FromHex("#FF6B5A"), UiKit.Top, new Vector2(0, 466), new Vector2(360, 74), UiKit.Control(screen.AskWipe), 30, squeezeOnPress: true);
        // UIManager.Instance is read at the press, not while building, so this screen can be built
        // before that manager exists.
        ui.Button("Quit", card, "QUIT GAME", UiColors.Muted, UiKit.Top, new Vector2(0, 562), new Vector2(360, 74), UiKit.Control(() => UIManager.Instance.QuitApp()), 30, squeezeOnPress: true);

        ui.Text("DebugCaption", card, "DEBUG", 26, new Vector2(0, 0), new Vector2(50, 666), new Vector2(200, 44), UiColors.Ink.WithAlpha(0.7f), TextAlign.Left).Shadow = null;
        // Starts with the off picture to match the debug group, which is switched off below.
        var debugSwitch = ui.Icon("DebugSwitch", card, SettingsIcons.Off, new Vector2(1, 0), new Vector2(-50, 666), new Vector2(88, 44));
        Clickable(debugSwitch, screen.ToggleDebug);

        // One parent for both debug rows, so a single SetActive shows or hides them. Its height of
        // 120 is the second row's offset of 66 plus a row's 54.
        var debug = engine.Create("DebugInputs", card);
        debug.AddComponent<Widget>().At(UiKit.Top, new Vector2(0, 724), new Vector2(400, 120));
        var coinInput = DebugRow(engine, debug, "Coins", "coin balance", 0, "SET COINS", () => setting.AddCoins());
        var levelInput = DebugRow(engine, debug, "Level", "level number", 66, "GO TO LEVEL", () => setting.JumpToLevel());
        debug.SetActive(false);

        // Added to the overlay after the card, so the question and its shade lie over the
        // settings.
        var confirm = BuildConfirm(engine, root, screen);

        // The handlers above hold the component, not these fields, so filling them now is early
        // enough: nothing can be pressed before Build returns.
        setting.audioImage = audioImage;
        setting.vibrationImage = vibrationImage;
        setting.onSprite = SettingsIcons.On;
        setting.offSprite = SettingsIcons.Off;
        setting.coinInput = coinInput;
        setting.levelInput = levelInput;

        screen.Panel = root;
        screen.Confirm = confirm;
        screen.DebugGroup = debug;
        screen.DebugSwitch = debugSwitch;
        screen.Card = cardImage;
        // Hidden only once the tree is complete; SettingsScreen has it as Panel and shows it again
        // from there.
        root.SetActive(false);

        BuildGear(engine, menu, screen);
        return screen;
    }

    /// <summary>Makes an image clickable, with the button sound and a press squeeze.</summary>
    public static Button Clickable(Image image, Action action)
    {
        // The button goes on the image's own object, so the clickable area is the picture itself.
        // ButtonPress needs that same button, which is why it is added second.
        var button = image.Owner.AddComponent<Button>(b => b.OnClick = UiKit.Control(action));
        image.Owner.AddComponent<ButtonPress>(p => p.Button = button);
        return button;
    }

    /// <summary>
    /// Builds a row of icon, caption and switch, and returns the switch image so Setting can swap
    /// its sprite. The row keeps no state: the toggle action changes the setting.
    /// </summary>
    private static Image SwitchRow(Engine engine, SceneObject card, string name, string caption, Sprite icon, float y, Action toggle)
    {
        var ui = new UiKit(engine);
        var row = engine.Create(name, card);
        row.AddComponent<Widget>().At(UiKit.Top, new Vector2(0, y), new Vector2(400, 84));
        var plate = ui.Box("IconPlate", row, UiColors.IconPlate, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(84, 84), 0.5f);
        ui.Icon("Icon", plate.Owner, icon, UiKit.Center, Vector2.Zero, new Vector2(60, 60));
        ui.Text("Caption", row, caption, 32, new Vector2(0, 0.5f), new Vector2(104, 0), new Vector2(180, 50), UiColors.Ink, TextAlign.Left).Shadow = null;
        // Shows the on picture until Setting puts in the stored state. The 120 by 60 size keeps
        // the 2:1 shape of the 160 by 80 painting.
        var image = ui.Icon("Switch", row, SettingsIcons.On, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(120, 60));
        Clickable(image, toggle);
        return image;
    }

    // A row like the switches, with a pill that names the choice and moves to the next one when pressed.
    private static GraphicsSetting GraphicsRow(Engine engine, SceneObject card, SceneObject owner, float y)
    {
        var ui = new UiKit(engine);
        var row = engine.Create("Graphics", card);
        row.AddComponent<Widget>().At(UiKit.Top, new Vector2(0, y), new Vector2(400, 84));
        var plate = ui.Box("IconPlate", row, UiColors.IconPlate, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(84, 84), 0.5f);
        ui.Icon("Icon", plate.Owner, SettingsIcons.Screen, UiKit.Center, Vector2.Zero, new Vector2(60, 60));
        ui.Text("Caption", row, "GRAPHICS", 32, new Vector2(0, 0.5f), new Vector2(104, 0), new Vector2(180, 50), UiColors.Ink, TextAlign.Left).Shadow = null;
        // Added before the pill because the pill's handler is bound to this instance. It goes on
        // the settings object, not the row.
        var graphics = owner.AddComponent<GraphicsSetting>();
        var pill = ui.Button("Quality", row, "AUTO", UiColors.Header, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(120, 60), UiKit.Control(graphics.NextQuality), 26, squeezeOnPress: true);
        // The button makes its own label, so it is looked up inside the pill; the setting then
        // overwrites AUTO with the current choice.
        graphics.qualityText = pill.Owner.GetComponentInChildren<Label>()!;
        return graphics;
    }

    /// <summary>
    /// Builds a text field with an apply button beside it. The action takes no text: Setting reads
    /// the returned field itself, so the caller must store it there.
    /// </summary>
    private static TextInput DebugRow(Engine engine, SceneObject parent, string name, string placeholder, float y, string caption, Action apply)
    {
        var input = engine.Create($"{name}Input", parent).AddComponent<TextInput>(t =>
        {
            t.Placeholder = placeholder;
            // Nine digits reach 999,999,999 at most, which fits in a 32-bit int; ten could
            // overflow it.
            t.MaxLength = 9;
            t.FontSize = 26;
            t.BackgroundColor = Color.White;
            t.TextColor = UiColors.Ink;
        });
        // The field takes 200 from the left and the button 186 from the right of the 400 wide
        // group, leaving 14 between them.
        input.At(new Vector2(0, 0), new Vector2(0, y), new Vector2(200, 54));
        new UiKit(engine).Button($"{name}Apply", parent, caption, UiColors.Header, new Vector2(1, 0), new Vector2(0, y), new Vector2(186, 54), UiKit.Control(apply), 24, squeezeOnPress: true);
        return input;
    }

    /// <summary>
    /// Builds the wipe question as a full-size layer of its own. RESET PROGRESS only asks; the data
    /// goes only through WIPE here, which calls ConfirmWipe.
    /// </summary>
    private static SceneObject BuildConfirm(Engine engine, SceneObject root, SettingsScreen screen)
    {
        var ui = new UiKit(engine);
        var confirm = engine.Create("WipeConfirm", root);
        confirm.AddComponent<Widget>().Fill();
        ui.Shade(confirm, 0.55f);
        var card = ui.Box("Card", confirm, UiColors.Card, UiKit.Center, Vector2.Zero, new Vector2(420, 320), 0.1f).Owner;
        ui.Text("Question", card, "WIPE ALL DATA?", 38, UiKit.Top, new Vector2(0, 36), new Vector2(380, 50), UiColors.Warning);
        ui.Text("Detail", card, "Level, coins, worlds and", 26, UiKit.Top, new Vector2(0, 104), new Vector2(380, 36), UiColors.Ink).Shadow = null;
        ui.Text("Detail2", card, "settings start again.", 26, UiKit.Top, new Vector2(0, 140), new Vector2(380, 36), UiColors.Ink).Shadow = null;
        // Two buttons of 165, each 30 from its side of the 420 wide card, leave 30 between them.
        ui.Button("Cancel", card, "KEEP", UiColors.Muted, new Vector2(0, 1), new Vector2(30, -34), new Vector2(165, 70), UiKit.Control(screen.CancelWipe), 30, squeezeOnPress: true);
        ui.Button("Wipe", card, "WIPE", UiColors.Warning, new Vector2(1, 1), new Vector2(-30, -34), new Vector2(165, 70), UiKit.Control(screen.ConfirmWipe), 30, squeezeOnPress: true);
        confirm.SetActive(false);
        return confirm;
    }

    /// <summary>
    /// Puts the gear in the menu's top left corner. It belongs to the menu, not the overlay, so it
    /// shows and hides with the menu.
    /// </summary>
    private static void BuildGear(Engine engine, SceneObject menu, SettingsScreen screen)
    {
        var ui = new UiKit(engine);
        var gear = ui.Box("SettingsButton", menu, UiColors.Header, new Vector2(0, 0), new Vector2(20, 20), new Vector2(84, 84), 0.5f);
        ui.Icon("Gear", gear.Owner, SettingsIcons.Gear, UiKit.Center, Vector2.Zero, new Vector2(58, 58));
        Clickable(gear, screen.Open);
    }
}
