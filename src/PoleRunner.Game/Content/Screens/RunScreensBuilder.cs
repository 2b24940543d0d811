/*
 * Assembles the run's whole interface as a tree under one canvas and hands every label, panel and
 * effect that changes later to a single UIManager. Build creates the empty panels first, then the
 * manager, then fills the panels through one helper each; the helpers return only the parts the
 * manager needs. Button handlers call back into the manager, so control goes from a click to
 * UIManager, which owns the switching between panels. Children are drawn in creation order, so the
 * order of the Create and Panel calls decides what covers what.
 */
using System.Numerics;
using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content.Screens;

/// <summary>
/// Builds the run's screens (menu, HUD, level-clear and level-failed panels, the pickup label template) on
/// one canvas and the <see cref="UIManager"/> that switches between them; returns them as a
/// <see cref="RunScreensView"/> for the builders that add to them.
/// </summary>
public sealed class RunScreensBuilder
{
    // What the failed panel says, one line per way a run can end early (in the order of FailCause).
    private static readonly string[] FailedMessages = ["Your stack ran out!", "You ran into a wall!", "That piece was the wrong colour!"];

    // Width of the number in a level disc of the progress bar (the disc is 62 across).
    private const float LevelNumberWidth = 50;

    // Width of the figure in a coin pill: the pill is 158 wide, its icon ends 55 from the left, 16 is kept at the right.
    private const float CoinFigureWidth = 158 - 55 - 6 - 16;

    private readonly Engine _engine;
    private readonly UiKit _ui;
    /// <summary>
    /// One sprite shared by the two coin counters and the earned row of the level-clear card.
    /// </summary>
    private readonly Sprite _coin;
    private readonly Color _accent;
    private readonly Color _green;
    private readonly Color _gold;

    /// <summary>A builder of the run's screens in the accent, green and coin colours of <paramref name="tuning"/>.</summary>
    public RunScreensBuilder(Engine engine, Tuning tuning)
    {
        _engine = engine;
        _ui = new UiKit(engine);
        _accent = tuning.NamedColor("uiAccent");
        _green = tuning.NamedColor("uiGreen");
        _gold = tuning.NamedColor("coin");
        // The disc's first colour is the same tuning colour as the gold pills and badge, so _gold
        // has to be read before this line.
        _coin = SpriteArt.Disc("Coin", _gold, new Color(1f, 0.75f, 0.1f));
    }

    /// <summary>Builds the screens on a canvas of their own; the win sequence plays <paramref name="winEffect"/>, the coin tally <paramref name="coinBurst"/>.</summary>
    public RunScreensView Build(ParticleEffect winEffect, ParticleEffect coinBurst)
    {
        var canvas = _engine.Create("Canvas");
        canvas.AddComponent<Canvas>();

        // First, so drawn first: a floating "+1" never covers the HUD's buttons or a panel.
        var heads = _engine.Create("HeadUICanvas", canvas);
        heads.AddComponent<Widget>(w => w.Fill());

        // The menu is the panel built with true and the others with false, so the scene opens on
        // the menu. Keep UIManager's first state in step with these flags.
        var menu = _ui.Panel("Menu", canvas, true);
        var hud = _ui.Panel("InGame", canvas, false);
        // Created after the HUD and before the two end panels, so its dim layer darkens the HUD
        // yet stays behind the level-clear and level-failed cards. Moving it below them would dim
        // the cards too.
        var backdrop = _ui.Panel("GameOverBG", canvas, false);
        // Far larger than the panels' contents, 2000 each way from the centre point, so the
        // dimming has no visible edge around the card.
        _ui.Box("Dim", backdrop, new Color(0.12f, 0.1f, 0.3f, 0.55f), UiKit.Center, Vector2.Zero, new Vector2(2000, 2000), 0);
        var clear = _ui.Panel("LevelClear", canvas, false);
        var failed = _ui.Panel("LevelFailed", canvas, false);
        // An inactive parent keeps what is built under it out of sight: the head label below is a
        // pattern to copy, not a label of the screen itself.
        var templates = _engine.Create("UiTemplates", canvas);
        templates.SetActive(false);

        // Has to exist before the panels are filled, because the click handlers passed to Menu,
        // Clear and Failed capture it. They call it only when pressed, by which time the fields
        // below are set.
        var ui = _engine.Create("UIManager").AddComponent<UIManager>();
        var hudParts = Hud(hud);
        var menuParts = Menu(menu, () => ui.StartGamePressed());
        var tally = Clear(clear, coinBurst, () => ui.NextLevel());
        var reason = Failed(failed, () => ui.Revive(), () => ui.Restart());

        // The menu and the HUD each have their own coin label, so the manager holds two and both
        // must be kept up to date with the balance.
        ui.coinsText = menuParts.Coins;
        ui.coinsTextIngame = hudParts.Coins;
        ui.levelText = menuParts.Level;
        ui.levelTextCurrent = hudParts.Current;
        ui.levelTextNext = hudParts.Next;
        ui.levelProgSlider = hudParts.Progress;
        ui.menuUI = menu;
        ui.inGameUI = hud;
        ui.levelClearUI = clear;
        ui.levelFailedUI = failed;
        // The label and its lines go together: the manager gets the list as well as the label, and
        // picks by position, so a new way to fail needs a line at the same position as its
        // FailCause value.
        ui.failedText = reason;
        ui.failedMessages = FailedMessages;
        ui.scoreText = tally.Score;
        ui.gameOverBG = backdrop;
        ui.winEffect = winEffect;
        // Labels copied from the template belong under this first-drawn object; another parent
        // could put them over the buttons.
        ui.headUICanvas = heads.Transform;
        ui.headUIElement = HeadLabel(templates);
        ui.CoinUIAnim = hudParts.CoinAnim;
        ui.multiplierUI = hudParts.Badge;
        ui.multiText = hudParts.BadgeText;
        return new RunScreensView(ui, canvas, menu, hud, clear, failed);
    }

    /// <summary>
    /// Builds the HUD's level bar, coin counter and multiplier badge, and returns the parts whose
    /// text, value or visibility changes during a run. The tuple is unpacked by name in Build, so
    /// two labels swapped in the return would compile and show the wrong figures.
    /// </summary>
    private (Label Coins, Label Current, Label Next, Slider Progress, Animator CoinAnim, SceneObject Badge, Label BadgeText) Hud(SceneObject hud)
    {
        var top = UiKit.Top;
        var bar = _engine.Create("LevelBar", hud);
        bar.AddComponent<Widget>(w => w.At(top, new Vector2(0, 84), new Vector2(420, 60)));
        // The bar is 420 wide and the slider 300, centred, which leaves 60 at each end for a level
        // disc of 62. Widen one and the other must follow, or a gap opens between the track and
        // the discs.
        var progress = _engine.Create("Progress", bar).AddComponent<Slider>(s =>
        {
            s.At(UiKit.Center, Vector2.Zero, new Vector2(300, 20));
            s.BackgroundColor = new Color(1, 1, 1, 0.75f);
            s.FillColor = _accent;
        });
        // The discs are made after the slider so that they are drawn over its ends. The current
        // level takes the accent colour, like the slider's fill, and the next level the dark ink.
        var current = LevelDisc(bar, "LevelCurrent", new Vector2(0, 0.5f), _accent);
        var next = LevelDisc(bar, "LevelNext", new Vector2(1, 0.5f), UiColors.Ink);

        var (coinBox, coins) = CoinCounter(hud);
        // The animator sits on the whole pill, so icon and figure move together. Pick names Idle
        // as its next state, so a pickup only has to start Pick and the pill comes to rest by
        // itself.
        var coinAnim = coinBox.AddComponent<Animator>(a => a.AddState(Clips.Still("Idle")).AddState(Clips.PunchScale("Pick", 0.25f, 0.2f, next: "Idle")));

        var badge = _engine.Create("Multiplier", hud);
        badge.AddComponent<Image>(i =>
        {
            i.Color = _gold;
            i.Roundness = 0.5f;
            i.At(top, new Vector2(0, 170), new Vector2(150, 72));
        });
        var badgeText = _ui.Text("MultiText", badge, "1X", 46, UiKit.Center, Vector2.Zero, new Vector2(150, 72), UiColors.Ink);
        // The sine's period equals the clip's 0.8 s length, so the loop joins without a jump. The
        // scale is 1 at 0 s, 1.06 at 0.2 s, 1 again at 0.4 s and 0.94 at 0.6 s; change both 0.8
        // values together.
        badge.AddComponent<Animator>(a => a.AddState(Clips.Custom("Pulse", 0.8f, true, t => Pose.Identity with { ScaleFactor = new Vector3(1f + (0.06f * MathF.Sin(2 * MathF.PI * t / 0.8f))) })));
        // The badge starts hidden, and UIManager receives it as multiplierUI along with its text.
        badge.SetActive(false);
        return (coins, current, next, progress, coinAnim, badge, badgeText);
    }

    /// <summary>
    /// Fills the menu and returns its coin and level labels. The start action hangs on one
    /// invisible widget that covers the panel, not on the pill that says so.
    /// </summary>
    private (Label Coins, Label Level) Menu(SceneObject menu, Action start)
    {
        // Made first among the menu's children, so the texts and pills, and later the settings
        // gear, are layered over this full-size button.
        var play = _engine.Create("TapToPlay", menu);
        play.AddComponent<Widget>(w => w.Fill());
        var playButton = play.AddComponent<Button>(b => b.OnClick = UiKit.Control(start));
        play.AddComponent<KeyClick>(k => k.Button = playButton);

        // White over whatever the track shows behind it (a white road, a bright wall): a dark shadow keeps it readable.
        _ui.Text("Title", menu, "POLE RUNNER", 66, new Vector2(0.5f, 0.17f), Vector2.Zero, new Vector2(520, 90), Color.White).Shadow = UiColors.Ink.WithAlpha(0.8f);
        _ui.Text("Tagline", menu, "stack your colour, dodge the rest", 26, new Vector2(0.5f, 0.17f), new Vector2(0, 58), new Vector2(520, 40), new Color(1, 1, 1, 0.92f)).Shadow = UiColors.Ink.WithAlpha(0.85f);
        var pill = _ui.Box("LevelPill", menu, UiColors.Ink.WithAlpha(0.85f), new Vector2(0.5f, 0.29f), Vector2.Zero, new Vector2(220, 64), 0.5f);
        // Inside the pill's round ends; a long level number shrinks instead of wrapping out of the pill.
        var level = _ui.Text("MenuLevel", pill.Owner, "LEVEL: 1", 34, UiKit.Center, Vector2.Zero, new Vector2(190, 64));
        level.ShrinkToFit = true;
        var (_, coins) = CoinCounter(menu);

        // This pill and the swiping finger below are only pictures: neither has a button, and the
        // press is taken by TapToPlay.
        var tapPill = _ui.Box("TapPill", menu, _accent, new Vector2(0.5f, 0.76f), Vector2.Zero, new Vector2(330, 78), 0.5f);
        var tap = _ui.Text("TapHint", tapPill.Owner, "TAP TO PLAY", 42, UiKit.Center, Vector2.Zero, new Vector2(330, 78));
        // One full sine wave in the 1 s loop, so it repeats smoothly: scale 1.08 at 0.25 s and
        // 0.92 at 0.75 s.
        tapPill.Owner.AddComponent<Animator>(a => a.AddState(Clips.Custom("Pulse", 1f, true, t => Pose.Identity with { ScaleFactor = new Vector3(1f + (0.08f * MathF.Sin(2 * MathF.PI * t))) })));
        _ui.Box("SwipeTrack", menu, UiColors.Ink.WithAlpha(0.35f), new Vector2(0.5f, 0.85f), Vector2.Zero, new Vector2(240, 12), 0.5f);
        var finger = _engine.Create("SwipeFinger", menu).AddComponent<Image>(i =>
        {
            i.Sprite = SpriteArt.Disc("Finger", _accent, Color.White);
            i.At(new Vector2(0.5f, 0.85f), Vector2.Zero, new Vector2(52, 52));
        });
        // Swings 105 to each side of the track's middle: +105 at 0.4 s, back through 0 at 0.8 s,
        // -105 at 1.2 s. The finger is 52 wide, so its edge reaches 131, a little past the 120 of
        // the half track.
        finger.Owner.AddComponent<Animator>(a => a.AddState(Clips.Custom("Swipe", 1.6f, true, t => Pose.Identity with { Offset = new Vector3(105f * MathF.Sin(2 * MathF.PI * t / 1.6f), 0, 0) })));
        return (coins, level);
    }

    /// <summary>
    /// Builds the level-clear card and its tally. The player first sees Collect; pressing it books
    /// the coins and swaps in Next, which moves to the next level. The tally component is added
    /// last because it needs the labels and the next button made before it.
    /// </summary>
    private (GameOverManager Tally, Label Score) Clear(SceneObject clear, ParticleEffect coinBurst, Action nextLevel)
    {
        clear.AddComponent<PanelSound>();
        var card = _ui.Box("Card", clear, Color.White, new Vector2(0.5f, 0.47f), Vector2.Zero, new Vector2(450, 560), 0.12f);
        var c = card.Owner;
        var heading = _ui.Text("Heading", c, "AWESOME!", 58, UiKit.Top, new Vector2(0, 70), new Vector2(440, 80), _accent);
        heading.Owner.AddComponent<RandomText>(r => r.fdbkTexts = ["AWESOME!", "GREAT RUN!", "PERFECT!", "SUPER!", "AWESOME!"]);
        var level = _ui.Text("ClearLevel", c, "LEVEL: 0", 30, UiKit.Top, new Vector2(0, 128), new Vector2(400, 40), UiColors.Ink.WithAlpha(0.7f));
        level.ShrinkToFit = true;
        var bonusPill = _ui.Box("BonusPill", c, _gold, UiKit.Top, new Vector2(0, 205), new Vector2(280, 76), 0.5f);
        var bonus = _ui.Text("Bonus", bonusPill.Owner, "Bonus: 0X", 40, UiKit.Center, Vector2.Zero, new Vector2(280, 76), UiColors.Ink);
        var earnedRow = _engine.Create("Earned", c);
        earnedRow.AddComponent<Widget>(w => w.At(UiKit.Top, new Vector2(0, 300), new Vector2(300, 80)));
        _ui.Icon("CoinIcon", earnedRow, _coin, UiKit.Center, new Vector2(-60, 0), new Vector2(66, 66));
        var earned = _ui.Text("EarnedCoins", earnedRow, "0", 58, UiKit.Center, new Vector2(55, 0), new Vector2(140, 80), UiColors.Ink, TextAlign.Left);
        earned.ShrinkToFit = true;
        var score = _ui.Text("Score", c, "Score: 0", 22, UiKit.Top, new Vector2(0, 360), new Vector2(300, 30), UiColors.Ink.WithAlpha(0.5f));
        // Built inactive, yet still returned, because UIManager takes this label as scoreText.
        score.Owner.SetActive(false);

        // Declared ahead of their values because the Collect handler captures all three while two
        // of them are still to be built. The null never reaches a click: each is assigned before
        // this method returns.
        SceneObject nextButton = null!;
        Button collect = null!;
        GameOverManager tally = null!;
        collect = _ui.Button("Collect", c, "COLLECT", _green, new Vector2(0.5f, 1), new Vector2(0, -95), new Vector2(310, 88), UiKit.Control(() =>
        {
            tally.CollectCoins();
            // Collected once: the panel then offers the next level.
            collect.Owner.SetActive(false);
            // Shown only after the coins are booked and Collect is gone, so a second press cannot
            // book the same run twice.
            nextButton.SetActive(true);
        }), 40);
        // Has the same anchor, offset and size as Collect, so the swap looks like one button
        // changing its text. Both must not show at once, or one covers the other.
        var next = _ui.Button("Next", c, "NEXT LEVEL", _accent, new Vector2(0.5f, 1), new Vector2(0, -95), new Vector2(310, 88), UiKit.Control(nextLevel), 40);
        nextButton = next.Owner;
        collect.Owner.AddComponent<KeyClick>(k => k.Button = collect);
        nextButton.AddComponent<KeyClick>(k => k.Button = next);
        // The two arrays pair up by index: bonus pill 0.15, earned row 0.3, Collect 0.35. Add or
        // remove an entry in both.
        clear.AddComponent<Active1by1>(a =>
        {
            a.gos = [bonusPill.Owner, earnedRow, collect.Owner];
            a.deley = [0.15f, 0.3f, 0.35f];
        });
        tally = clear.AddComponent<GameOverManager>(g =>
        {
            g.coinsText = earned;
            g.levelText = level;
            g.multiplierText = bonus;
            g.nextbutton = nextButton;
            g.coinParticles = coinBurst;
        });
        return (tally, score);
    }

    /// <summary>
    /// Builds the level-failed card and returns only the reason label, since its text is the one
    /// thing here that depends on how the run ended.
    /// </summary>
    private Label Failed(SceneObject failed, Action revive, Action retry)
    {
        failed.AddComponent<PanelSound>();
        _ui.Box("Dim", failed, new Color(0.25f, 0.05f, 0.12f, 0.5f), UiKit.Center, Vector2.Zero, new Vector2(2000, 2000), 0);
        var card = _ui.Box("Card", failed, Color.White, new Vector2(0.5f, 0.47f), Vector2.Zero, new Vector2(450, 470), 0.12f).Owner;
        _ui.Text("Heading", card, "LEVEL FAILED", 54, UiKit.Top, new Vector2(0, 72), new Vector2(440, 80), new Color(0.93f, 0.27f, 0.36f));
        // The first message only fills the label until the manager writes the real reason.
        var reason = _ui.Text("Reason", card, FailedMessages[0], 30, UiKit.Top, new Vector2(0, 135), new Vector2(420, 44), UiColors.Ink.WithAlpha(0.7f));
        // Revive sits 205 above the card's bottom edge and Retry 90; with 84 of height each, 31
        // stays free between them.
        _ui.Button("Revive", card, "REVIVE", _gold, new Vector2(0.5f, 1), new Vector2(0, -205), new Vector2(300, 84), UiKit.Control(revive), 38);
        var retryButton = _ui.Button("Retry", card, "RETRY", _accent, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(300, 84), UiKit.Control(retry), 38);
        // Only Retry gets a KeyClick, so a key press restarts the level and Revive has to be
        // pressed itself.
        retryButton.Owner.AddComponent<KeyClick>(k => k.Button = retryButton);
        return reason;
    }

    /// <summary>
    /// Builds the pattern for the floating pickup label, under the inactive templates object. Its
    /// animation and its lifetime are set here, so each copy runs and ends without further help.
    /// </summary>
    private SceneObject HeadLabel(SceneObject templates)
    {
        var label = _engine.Create("HeadLabel", templates);
        label.AddComponent<Label>(l =>
        {
            l.Text = "+1";
            l.FontSize = 40;
            l.Color = Color.White;
            l.At(Vector2.Zero, Vector2.Zero, new Vector2(120, 50));
        });
        label.AddComponent<UiGroup>();
        // Plays once. The offset grows evenly to 70 over 0.8 s. The scale starts at 1.3, is 1.15
        // at 0.1 s and stays 1 from 0.2 s on. Alpha holds at 1 until 0.45 s, since (0.8 - 0.45) /
        // 0.35 = 1, then falls to 0.5 at 0.625 s and 0 at the end.
        label.AddComponent<Animator>(a => a.AddState(Clips.Custom("Rise", 0.8f, false, t => Pose.Identity with
        {
            Offset = new Vector3(0, 70 * t / 0.8f, 0),
            ScaleFactor = new Vector3(1f + (0.3f * MathF.Max(0, 1 - (t / 0.2f)))),
            Alpha = Math.Clamp((0.8f - t) / 0.35f, 0, 1),
        })));
        label.AddComponent<HeadUI>();
        // Equal to the clip's length, so the label goes just as it has faded out. A shorter time
        // would cut the fade, a longer one would keep an invisible label active.
        label.AddComponent<AutoDisable>(d => d.d_time = 0.8f);
        return label;
    }

    /// <summary>
    /// Makes one round level marker on the bar and returns its number label; the anchor picks the
    /// bar's end, x 0 for the left and 1 for the right.
    /// </summary>
    private Label LevelDisc(SceneObject bar, string name, Vector2 anchor, Color color)
    {
        var disc = _ui.Box(name + "Disc", bar, color, anchor, Vector2.Zero, new Vector2(62, 62), 0.5f);
        _ui.Box(name + "Ring", disc.Owner, Color.White.WithAlpha(0.0f), UiKit.Center, Vector2.Zero, new Vector2(62, 62), 0.5f);
        // The width the disc keeps clear of its round edge at the text's height; longer numbers shrink into it.
        var number = _ui.Text(name, disc.Owner, "1", 32, UiKit.Center, Vector2.Zero, new Vector2(LevelNumberWidth, 62));
        number.ShrinkToFit = true;
        return number;
    }

    /// <summary>
    /// Makes a coin pill in the parent's top right corner. The HUD and the menu each call it and
    /// get a separate label; the box is returned too because the HUD animates it.
    /// </summary>
    private (SceneObject Box, Label Text) CoinCounter(SceneObject parent)
    {
        var box = _ui.Box("CoinCounter", parent, UiColors.Ink.WithAlpha(0.55f), new Vector2(1, 0), new Vector2(-18, 22), new Vector2(158, 58), 0.5f);
        // With the pivot on its own top right corner, the offset is the gap to the parent's
        // corner: 18 from the right and 22 from the top, whatever the pill's width.
        box.Pivot = new Vector2(1, 0);
        // Centred 32 from the left and 46 wide, the icon ends at 32 + 23 = 55, the figure
        // CoinFigureWidth counts on.
        _ui.Icon("CoinIcon", box.Owner, _coin, new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(46, 46)).Pivot = UiKit.Center;
        // From just right of the coin icon to the pill's round end, so the figure never covers the icon.
        var text = _ui.Text("Coins", box.Owner, "0", 34, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(CoinFigureWidth, 58), Color.White, TextAlign.Right);
        text.ShrinkToFit = true;
        // The right edge stays put, 16 inside the pill, so a growing balance extends to the left.
        text.Pivot = new Vector2(1, 0.5f);
        return (box.Owner, text);
    }
}
