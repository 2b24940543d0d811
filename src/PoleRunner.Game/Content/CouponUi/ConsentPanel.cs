using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>What <see cref="ConsentPanel.Build"/> made.</summary>
/// <param name="Root">The panel's own canvas; inactive once consent is stored, declined this run, or the game is offline.</param>
/// <param name="Choice">The two answers.</param>
/// <param name="Accept">The accept button.</param>
/// <param name="NotNow">The "Not now" button.</param>
/// <param name="PrivacyLink">The privacy policy link.</param>
/// <param name="TermsLink">The terms link.</param>
public sealed record ConsentPanelView(SceneObject Root, ConsentChoice Choice, Button Accept, Button NotNow, Button PrivacyLink, Button TermsLink);

/// <summary>
/// The consent panel over the menu at the first start: what the coupon feature sends and why, links to the
/// privacy policy and the terms, and the two answers. It carries <see cref="CloseIfTermsAccepted"/>, which
/// hides it at once when consent is already stored.
/// </summary>
public static class ConsentPanel
{
    private static readonly Vector2 Top = UiKit.Top;
    private static readonly Vector2 Center = UiKit.Center;

    private static readonly string[] Lines =
    [
        "Win sponsors' coupons as you run!",
        "To offer them, the game sends our coupon",
        "server an anonymous device id and which",
        "campaigns you played and won. No name,",
        "no mail address unless you ask for a mail.",
        "Nothing is sent until you accept.",
    ];

    /// <summary>Builds the panel on its own canvas; the two links open the pages the coupon settings name.</summary>
    public static ConsentPanelView Build(Engine engine, CouponUiTuning? tuning = null)
    {
        tuning ??= CouponUiTuning.Current;
        var options = CouponServiceOptions.For(engine);
        var ui = new UiKit(engine);
        var root = ui.Overlay("ConsentPanel", 40);
        root.AddComponent<CloseIfTermsAccepted>();
        var mail = root.AddComponent<MailCouponCode>(m =>
        {
            m.URL = tuning.PrivacyPolicyUrl;
            m.TermsAndConditionURL = tuning.TermsUrl;
        });
        var choice = root.AddComponent<ConsentChoice>(c => c.Accept = mail.PrivacyPolicyAccepted);

        // The shade takes every tap, so the menu underneath cannot start a run while the panel is open.
        ui.Shade(root, 0.6f);

        var card = ui.Box("Card", root, UiColors.Card, Center, new Vector2(0, -10), new Vector2(480, 640), 0.08f).Owner;
        ui.Box("Header", card, UiColors.Header, Top, Vector2.Zero, new Vector2(480, 96), 0.3f);
        ui.Box("HeaderBase", card, UiColors.Header, Top, new Vector2(0, 56), new Vector2(480, 40), 0);
        ui.Text("Title", card, "COUPONS & PRIVACY", 40, Top, new Vector2(0, 22), new Vector2(440, 56), Color.White);
        for (var i = 0; i < Lines.Length; i++)
        {
            var size = i == 0 ? 28 : 24;
            var y = i == 0 ? 122 : 150 + (i * 36);
            ui.Text("Line" + i, card, Lines[i], size, Top, new Vector2(0, y), new Vector2(450, 34), i == 0 ? UiColors.Header : UiColors.Ink).Shadow = null;
        }

        var privacy = Link(engine, card, "PrivacyLink", "Privacy policy", new Vector2(-110, 408), mail.PrivacypolicyButtonClicked);
        var terms = Link(engine, card, "TermsLink", "Terms", new Vector2(110, 408), mail.TermsAndConditionURLClicked);
        var accept = ui.Button("Accept", card, "ACCEPT", tuning.NamedColor("play"), Top, new Vector2(0, 472), new Vector2(360, 78), UiKit.Control(choice.Accepted), 34, squeezeOnPress: true);
        var notNow = ui.Button("NotNow", card, "NOT NOW", UiColors.Muted, Top, new Vector2(0, 566), new Vector2(240, 56), UiKit.Control(choice.NotNow), 26, squeezeOnPress: true);

        // Offline there is nothing to consent to: the panel only applies stored consent and stays closed.
        if (options.IsOffline)
        {
            choice.CanAsk = false;
            root.SetActive(false);
        }

        return new ConsentPanelView(root, choice, accept, notNow, privacy, terms);
    }

    private static Button Link(Engine engine, SceneObject card, string name, string caption, Vector2 position, Action open)
    {
        var ui = new UiKit(engine);
        var link = engine.Create(name, card);
        link.AddComponent<Widget>().At(Top, position, new Vector2(200, 44));
        var button = link.AddComponent<Button>(b => b.OnClick = UiKit.Control(open));
        ui.Text("Caption", link, caption, 24, Center, Vector2.Zero, new Vector2(200, 40), UiColors.Header).Shadow = null;
        ui.Box("Underline", link, UiColors.Header.WithAlpha(0.7f), Center, new Vector2(0, 17), new Vector2(caption.Length * 11, 3), 0.5f);
        return button;
    }
}
