/*
 * Builds the coupon mail form in code as a tree of widgets under a given card, and returns the
 * parts a caller may need to reach. Build lays out title, address, consent row and send button
 * first, then adds the MailCouponCode that the click handlers call and hands it the inputs to
 * read. A second object with the same placement holds the confirmation text, and ShownWhileHidden
 * swaps it in when the form is disabled. Link makes the two underlined text buttons.
 */
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>What the mail form is made of.</summary>
public sealed record MailFormView(MailCouponCode Form, TextInput Address, Checkbox Accept, Button PrivacyLink, Button TermsLink, Button Send);

/// <summary>
/// The mail form under a coupon panel: the address, the privacy box with the policy and terms links, and
/// send. The whole form hides once a code is sent.
/// </summary>
public static class MailFormPanel
{
    /// <summary>The form's height in reference units.</summary>
    public const float Height = 250;

    /// <summary>
    /// The caller picks top, the offset down from the card's upper edge, and has to leave Height
    /// units free below it; the lowest element, the send button, ends at 172 + 70 = 242 of those
    /// 250.
    /// </summary>
    public static MailFormView Build(Engine engine, SceneObject card, UiKit ui, CouponUiTuning tuning, ShowCouponInformation info, float top)
    {
        var ink = tuning.NamedColor("ink");
        var form = engine.Create("MailForm", card);
        form.AddComponent<Widget>(w => w.At(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(460, Height)));
        ui.Text("MailTitle", form, "Mail me the code", 26, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(440, 34), ink).Shadow = null;
        var address = engine.Create("Address", form).AddComponent<TextInput>(t =>
        {
            t.At(new Vector2(0.5f, 0), new Vector2(0, 42), new Vector2(440, 58));
            t.Placeholder = "your e-mail address";
            t.FontSize = 26;
            t.MaxLength = 120;
            t.BackgroundColor = tuning.NamedColor("well");
            t.TextColor = ink;
        });
        var accept = engine.Create("AcceptPrivacy", form).AddComponent<Checkbox>(c => c.At(Vector2.Zero, new Vector2(14, 112), new Vector2(44, 44)));
        ui.Text("AcceptText", form, "I accept the", 21, Vector2.Zero, new Vector2(68, 112), new Vector2(124, 44), ink, TextAlign.Left).Shadow = null;
        // The consent row is placed by hand, each x being the previous x plus its width: 68 + 124
        // = 192, 192 + 150 = 342, 342 + 40 = 382, ending at 458 of 460. Changing one caption's
        // width means moving all that follow it.
        var privacy = Link(engine, form, "PrivacyLink", "Privacy Policy", new Vector2(192, 112), new Vector2(150, 44), tuning);
        ui.Text("And", form, "and", 21, Vector2.Zero, new Vector2(342, 112), new Vector2(40, 44), ink).Shadow = null;
        var terms = Link(engine, form, "TermsLink", "Terms", new Vector2(382, 112), new Vector2(76, 44), tuning);

        // Declared before the component exists so that the click lambdas can capture the variable;
        // they read it when clicked, by which time it has been assigned below.
        MailCouponCode mail = null!;
        var send = ui.Button("Send", form, "SEND CODE", tuning.NamedColor("visit"), new Vector2(0.5f, 0), new Vector2(0, 172), new Vector2(440, 70), () =>
        {
            AudioManagerCoupons.GetInstance?.PlayButtonClickedAudio();
            mail.SendEmail();
        }, 32, squeezeOnPress: true);
        privacy.OnClick = () => mail.PrivacypolicyButtonClicked();
        terms.OnClick = () => mail.TermsAndConditionURLClicked();
        mail = form.AddComponent<MailCouponCode>(m =>
        {
            m.Information = info;
            m.Input = address;
            m.Toggle = accept;
            m.HideAfterSend = form;
            m.URL = tuning.PrivacyPolicyUrl;
            m.TermsAndConditionURL = tuning.TermsUrl;
        });

        // Once the form hides after a send, its place in the card says where the code went.
        var sent = engine.Create("MailSent", card);
        sent.AddComponent<Widget>(w => w.At(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(460, Height)));
        ui.Text("SentTitle", sent, "Code sent!", 34, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(440, 48), tuning.NamedColor("play")).Shadow = null;
        ui.Text("SentText", sent, "Look for it in your mail. The code also stays in MY COUPONS.", 22, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(420, 64), ink).Shadow = null;
        // Attached to the form, not to the confirmation, because it reacts to its own object being
        // disabled; it also switches the confirmation off on creation, so both never start out
        // visible together.
        form.AddComponent<ShownWhileHidden>(h => h.Shown = sent);
        return new MailFormView(mail, address, accept, privacy, terms, send);
    }

    /// <summary>
    /// The button comes back without a click handler, which the caller must set.
    /// </summary>
    private static Button Link(Engine engine, SceneObject parent, string name, string text, Vector2 position, Vector2 size, CouponUiTuning tuning)
    {
        var obj = engine.Create(name, parent);
        var button = obj.AddComponent<Button>(b => b.At(Vector2.Zero, position, size));
        var label = engine.Create("Caption", obj).AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = 21;
            l.Color = tuning.NamedColor("visit");
            l.Shadow = null;
            l.Fill();
        });
        engine.Create("Underline", obj).AddComponent<Image>(i =>
        {
            // Reads the caption's colour, so the label has to be set up first.
            i.Color = label.Color.WithAlpha(0.7f);
            i.At(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(size.X - 10, 2));
        });
        return button;
    }
}
