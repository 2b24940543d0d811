/*
 * Builds the object trees of the two coupon galleries and wires their components to each other;
 * after that, the attached behaviours and button callbacks do the work. Both builders go the same
 * way: a full-size root, a raycast-blocking backdrop, a row for tiles, an info panel, a tile
 * template from the shared helper, then the gallery component that receives template and panel.
 * They differ in how they start. The selection root stays active with its shade and strip off
 * until consent, while the earned root is off as a whole until its menu button is pressed. The
 * returned view records hand the pieces the caller needs back to it.
 */
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>What the campaign selection gallery is made of.</summary>
public sealed record SelectionGalleryView(LoadImagesOnCouponSelectionPanel Gallery, CouponPanel Panel, SceneObject Strip, Label Loading, CouponInfoView Info);

/// <summary>What the earned-coupons gallery is made of.</summary>
public sealed record EarnedGalleryView(LoadImagesOnEarnedCouponsPanel Gallery, CouponPanel Panel, Button MenuButton, Label Empty, CouponInfoView Info);

/// <summary>
/// The two coupon galleries. The selection gallery lies over the menu once the user has consented: a
/// strip of campaign tiles with its cycling "Loading" text, and the drawn campaign's panel below it. The
/// earned-coupons gallery opens from the menu's "MY COUPONS" button with a tile per coupon won.
/// </summary>
public static class GalleryPanel
{
    /// <summary>
    /// Side of a square tile, shared by both tile rows, the loading placeholders and the template.
    /// The strip's height does not follow it: tiles start at 66 in a strip 200 high, so a side of
    /// 104 ends at 170 and leaves 30 below.
    /// </summary>
    private const float TileSize = 104;

    /// <param name="menu">the menu before a run: the consent hint shows only while it does.</param>
    /// <param name="covered">what the gallery takes off the screen while its shade is up (the menu's title).</param>
    public static SelectionGalleryView BuildSelection(Engine engine, SceneObject canvas, SceneObject menu, UiKit ui, CouponUiTuning tuning, Action onPlay, SceneObject[]? covered = null)
    {
        // A colour name missing from the tuning throws here and stops the build, so every name
        // used below must exist in the tuning file.
        var ink = tuning.NamedColor("ink");
        var root = engine.Create("CouponSelection", canvas);
        root.AddComponent<Widget>(w => w.Fill());

        // The first child says why nothing shows yet; the gallery hides it once consent is given. Its bar shows
        // only on the menu and with a server: during a run it would lie over the run's screens.
        var hint = engine.Create("ConsentHint", root);
        hint.AddComponent<Widget>(w => w.Fill());
        var bar = ui.Box("Bar", hint, ink.WithAlpha(0.6f), new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(470, 44), 0.5f);
        ui.Text("Text", bar.Owner, "accept the privacy policy to play for coupons", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(470, 44));
        bar.Owner.SetActive(false);
        // Sits on the hint object and not on the bar it is given, because the bar starts inactive
        // and something still active has to switch it on.
        hint.AddComponent<ShownOnMenuWhenOnline>(s =>
        {
            s.Shown = bar.Owner;
            s.Menu = menu;
            s.Options = CouponServiceOptions.For(engine);
        });

        // Created before the strip and the info panel so that it lies beneath them, and it takes
        // raycasts so that taps beside the cards do not reach the menu.
        var shade = ui.Box("Shade", root, tuning.NamedColor("dim"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2400, 2400), 0);
        shade.RaycastTarget = true;
        // Attached to the shade itself, so covering and restoring follow the shade being switched
        // on and off. Objects that were already hidden are not brought back by it.
        shade.Owner.AddComponent<CoversWhileShown>(c => c.Covered = covered ?? []);
        var strip = ui.Box("Strip", root, tuning.NamedColor("card"), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(490, 200), 0.1f);
        strip.RaycastTarget = true;
        ui.Text("Title", strip.Owner, "PLAY FOR A COUPON", 30, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(400, 40), tuning.NamedColor("accent")).Shadow = null;
        var tiles = engine.Create("Tiles", strip.Owner);
        tiles.AddComponent<Widget>(w => w.At(new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(470, TileSize)));
        tiles.AddComponent<TileRow>(r => r.TileSize = TileSize);
        // While the campaigns load, faint tiles hold the row's place under the cycling text.
        var indicator = engine.Create("LoadingIndicator", strip.Owner);
        indicator.AddComponent<Widget>(w => w.At(new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(470, TileSize), new Vector2(0.5f, 0)));
        // Three placeholders centred on the row: with a step of 104 + 16 they sit at -120, 0 and
        // 120 and span 344 of the 470 available.
        for (var i = -1; i <= 1; i++)
        {
            ui.Box("Placeholder", indicator, tuning.NamedColor("tileUnselected").WithAlpha(0.45f), new Vector2(0.5f, 0.5f), new Vector2(i * (TileSize + 16), 0), new Vector2(TileSize, TileSize), 0.22f);
        }

        var loadingIndicator = ui.Text("LoadingText", indicator, "Loading", 24, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 44), ink);
        loadingIndicator.Shadow = null;
        indicator.AddComponent<LoadingAnimation>(l => l.LoadingText = loadingIndicator);

        // The strip starts at 24 and is 200 high, so it ends at 224; a top of 240 puts the panel
        // 16 below it. Change these numbers together.
        var info = CouponInfoPanel.Build(engine, root, ui, tuning, new CouponInfoLayout(Play: true, Mail: false, Dim: false, Top: 240), onPlay);
        var (tile, border, logo, tap) = Tile(engine, tiles, tuning);
        var template = tile.AddComponent<CouponComponent>(c =>
        {
            c.CouponBorderImage = border;
            c.CouponImage = logo;
        });
        // The root is active from the start because it carries the consent hint, so its own state
        // cannot tell whether the gallery is up. The shade's state answers that instead.
        var panel = root.AddComponent<CouponPanel>(p => p.Showing = () => shade.Owner.ActiveSelf);
        ui.Button("Close", strip.Owner, "X", tuning.NamedColor("muted"), new Vector2(1, 0), new Vector2(-14, 14), new Vector2(50, 50), () =>
        {
            AudioManagerCoupons.GetInstance?.PlayButtonClickedAudio();
            panel.Close();
        }, 26);
        var gallery = root.AddComponent<LoadImagesOnCouponSelectionPanel>(g =>
        {
            g.WaitTime = tuning.SelectionWaitTime;
            g.LoadingIndicator = indicator;
            g.Coupon = template;
            g.CouponInfo = info.Info;
            g.SelectedCouponColor = tuning.NamedColor("tileSelected");
            g.UnselectedCouponColor = tuning.NamedColor("tileUnselected");
        });
        // Set last because of a cycle: the gallery needs the template, and the template's tap
        // handler needs the gallery.
        tap.Selection = template;
        tap.SelectionGallery = gallery;
        shade.Owner.SetActive(false);
        strip.Owner.SetActive(false);
        // Placed on the root since the parts it switches on are inactive. It fires once, in its
        // first update after consent, and then disables itself, so it does not reopen a gallery
        // that was closed later.
        root.AddComponent<GalleryReveal>(r => r.Parts = [shade.Owner, strip.Owner]);
        return new SelectionGalleryView(gallery, panel, strip.Owner, loadingIndicator, info);
    }

    public static EarnedGalleryView BuildEarned(Engine engine, SceneObject canvas, SceneObject menu, UiKit ui, CouponUiTuning tuning)
    {
        var ink = tuning.NamedColor("ink");
        var root = engine.Create("EarnedCoupons", canvas);
        root.AddComponent<Widget>(w => w.Fill());
        var dim = ui.Box("Dim", root, tuning.NamedColor("dim"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2400, 2400), 0);
        dim.RaycastTarget = true;
        var card = ui.Box("Card", root, tuning.NamedColor("card"), new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(490, 420), 0.08f);
        card.RaycastTarget = true;
        ui.Text("Title", card.Owner, "MY COUPONS", 36, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(400, 48), tuning.NamedColor("accent")).Shadow = null;
        var empty = ui.Text("Empty", card.Owner, "No coupons yet: collect three logos in a run!", 24, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 90), ink);
        empty.Shadow = null;
        var tiles = engine.Create("Tiles", card.Owner);
        tiles.AddComponent<Widget>(w => w.At(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(470, 240)));
        var tapHint = ui.Text("CodeHint", card.Owner, "tap a coupon for its code", 22, new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(420, 34), tuning.NamedColor("muted"));
        tapHint.Shadow = null;
        var row = tiles.AddComponent<TileRow>(r => r.TileSize = TileSize);
        // The frame is the card height that is not tiles: 96 above the row, the same offset the
        // tiles are placed at, and 84 below it for the tap hint. The card's initial height agrees:
        // 96 + 240 + 84 = 420. Moving the row means changing the 96 here too.
        root.AddComponent<CardFitsTiles>(f =>
        {
            f.Card = card;
            f.Row = row;
            f.Frame = 96 + 84;
        });

        // No play callback is passed, as this panel is for coupons already won: it offers the mail
        // form and dims what lies behind it.
        var info = CouponInfoPanel.Build(engine, root, ui, tuning, new CouponInfoLayout(Play: false, Mail: true, Dim: true, Top: 60));
        var (tile, border, logo, tap) = Tile(engine, tiles, tuning);
        var template = tile.AddComponent<EarnedCouponComponent>(c =>
        {
            c.CouponBorderImage = border;
            c.CouponImage = logo;
        });
        var panel = root.AddComponent<CouponPanel>();
        ui.Button("Close", card.Owner, "X", tuning.NamedColor("muted"), new Vector2(1, 0), new Vector2(-14, 14), new Vector2(50, 50), () =>
        {
            AudioManagerCoupons.GetInstance?.PlayButtonClickedAudio();
            panel.Close();
        }, 26);
        var gallery = root.AddComponent<LoadImagesOnEarnedCouponsPanel>(g =>
        {
            g.Coupon = template;
            g.CouponInfo = info.Info;
            g.SelectedCouponColor = tuning.NamedColor("tileSelected");
            g.UnselectedCouponColor = tuning.NamedColor("tileUnselected");
        });
        tap.Earned = template;
        tap.EarnedGallery = gallery;
        // Lives on the root because it switches both labels on and off each update; on one of them
        // it would go inactive along with its label.
        root.AddComponent<EmptyHint>(h =>
        {
            h.Tiles = row;
            h.Hint = empty.Owner;
            h.TapHint = tapHint.Owner;
        });
        // Switching off the root hides the card, the dimming and the info panel in one step.
        root.SetActive(false);

        // Parented to the menu and not to the gallery's root, so it can be pressed while that root
        // is inactive, and it shows and hides with the menu.
        var open = ui.Button("MyCoupons", menu, "MY COUPONS", tuning.NamedColor("visit"), new Vector2(0.5f, 0.38f), Vector2.Zero, new Vector2(230, 60), () =>
        {
            AudioManagerCoupons.GetInstance?.PlayButtonClickedAudio();
            MyCouponsButton.Press(engine, root);
        }, 24, squeezeOnPress: true);
        return new EarnedGalleryView(gallery, panel, open, empty, info);
    }

    /// <summary>The tile template: a border that shows the selection, the logo on white, and the button over both.</summary>
    private static (SceneObject Tile, Image Border, Image Logo, TileTap Tap) Tile(Engine engine, SceneObject tiles, CouponUiTuning tuning)
    {
        var tile = engine.Create("Tile", tiles);
        var border = tile.AddComponent<Image>(i =>
        {
            i.Color = tuning.NamedColor("tileUnselected");
            i.Roundness = 0.22f;
            i.At(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(TileSize, TileSize), new Vector2(0.5f, 0));
        });
        // Inset by 6 on each side, the white face measures 92 of 104 and leaves a ring of the
        // border visible, which is where the selection colour shows. The logo's inset of 14 leaves
        // it 76.
        engine.Create("Face", tile).AddComponent<Image>(i =>
        {
            i.Color = Color.White;
            i.Roundness = 0.2f;
            i.Fill(6);
        });
        var logo = engine.Create("Logo", tile).AddComponent<Image>(i => i.Fill(14));
        var tap = tile.AddComponent<TileTap>();
        // Created last so that it lies over the face and logo and takes the taps for the whole
        // tile. The handler is bound before its gallery is known; the builders fill that in before
        // a tap can arrive.
        engine.Create("Hit", tile).AddComponent<Button>(b =>
        {
            b.Fill();
            b.OnClick = tap.Tap;
        });
        return (tile, border, logo, tap);
    }
}
