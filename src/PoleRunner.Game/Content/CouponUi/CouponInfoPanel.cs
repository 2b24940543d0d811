using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>How a coupon panel is laid out: with the play button (selection) or the mail form (won and earned coupons).</summary>
public sealed record CouponInfoLayout(bool Play, bool Mail, bool Dim, float Top, string? Heading = null);

/// <summary>What a coupon information panel is made of.</summary>
public sealed record CouponInfoView(
    ShowCouponInformation Info,
    CouponPanel Panel,
    Image Card,
    ModelView Preview,
    Button Close,
    Button Visit,
    Button? Copy,
    Button? Play,
    MailFormView? Mail);

/// <summary>
/// A coupon information panel: the campaign's logo, sponsor, offer, a live preview of its model fitted
/// in its box, instructions and guideline, the visit button, then either the play button or the copy
/// button and the mail form, and a close control. The panel object carries the behaviour; it starts hidden.
/// </summary>
public static class CouponInfoPanel
{
    private const float Width = 490;
    private const float ButtonsTop = 492;
    private const float LowerTop = 572;

    /// <param name="onPlay">runs after the play button has placed the logos (the HUD shows its counter).</param>
    public static CouponInfoView Build(Engine engine, SceneObject parent, UiKit ui, CouponUiTuning tuning, CouponInfoLayout layout, Action? onPlay = null)
    {
        var ink = tuning.NamedColor("ink");
        var muted = tuning.NamedColor("muted");
        var panel = engine.Create("CouponInfo", parent);
        panel.AddComponent<Widget>(w => w.Fill());
        if (layout.Dim)
        {
            var dim = ui.Box("Dim", panel, tuning.NamedColor("dim"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2400, 2400), 0);
            dim.RaycastTarget = true;
        }

        if (layout.Heading is { } heading)
        {
            ui.Text("Heading", panel, heading, 44, new Vector2(0.5f, 0), new Vector2(0, layout.Top - 50), new Vector2(520, 50), tuning.NamedColor("gold"));
        }

        var height = LowerTop + (layout.Play ? 100 : 0) + (layout.Mail ? MailFormPanel.Height + 10 : 0);
        var card = ui.Box("Card", panel, tuning.NamedColor("card"), new Vector2(0.5f, 0), new Vector2(0, layout.Top), new Vector2(Width, height), 0.08f);
        card.RaycastTarget = true;
        var c = card.Owner;

        var well = ui.Box("LogoWell", c, tuning.NamedColor("well"), Vector2.Zero, new Vector2(22, 22), new Vector2(118, 118), 0.22f);
        var logo = engine.Create("Logo", well.Owner).AddComponent<Image>(i => i.Fill(10));
        var name = ui.Text("Name", c, "", 32, Vector2.Zero, new Vector2(156, 26), new Vector2(270, 42), ink, TextAlign.Left);
        name.Shadow = null;
        var offer = ui.Text("Offer", c, "", 27, Vector2.Zero, new Vector2(156, 70), new Vector2(316, 72), tuning.NamedColor("accent"), TextAlign.Left);
        offer.Shadow = null;

        var previewWell = ui.Box("PreviewWell", c, tuning.NamedColor("well"), new Vector2(0.5f, 0), new Vector2(0, 156), new Vector2(446, 226), 0.1f);
        engine.Create("PreviewGlow", previewWell.Owner).AddComponent<Image>(i =>
        {
            i.Sprite = CouponArt.GlowSprite;
            i.Color = Color.White.WithAlpha(0.9f);
            i.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 220));
        });
        var holder = engine.Create("PreviewHolder", previewWell.Owner);
        holder.AddComponent<FitInsideBox>(f =>
        {
            f.SizeXYZ = true;
            f.Size = f.SizeY = f.SizeZ = 1f;
        });
        var preview = engine.Create("Preview", previewWell.Owner).AddComponent<ModelView>(v =>
        {
            v.Fill(4);
            v.Subject = holder.Transform;
            v.Distance = 2.5f;
            v.FieldOfView = 28;
            v.Spin = 0.12f;
        });

        var description = ui.Text("Description", c, "", 22, new Vector2(0.5f, 0), new Vector2(0, 392), new Vector2(446, 62), ink.WithAlpha(0.85f));
        description.Shadow = null;
        var guideline = ui.Text("Guideline", c, "", 19, new Vector2(0.5f, 0), new Vector2(0, 452), new Vector2(446, 30), muted);
        guideline.Shadow = null;

        ShowCouponInformation info = null!;
        void Click() => AudioManagerCoupons.GetInstance?.PlayButtonClickedAudio();
        // The code is the prize: only the panels of won coupons (no play button) offer it to copy, and the
        // selection's visit button takes the whole row.
        var offersCode = !layout.Play;
        var visit = ui.Button("Visit", c, "VISIT SPONSOR", tuning.NamedColor("visit"), new Vector2(0.5f, 0), new Vector2(offersCode ? -114 : 0, ButtonsTop), new Vector2(offersCode ? 214 : 446, 62), () =>
        {
            Click();
            info.VisitURL();
        }, 24, squeezeOnPress: true);
        Button? copy = null;
        if (offersCode)
        {
            copy = ui.Button("Copy", c, "COPY CODE", tuning.NamedColor("copy"), new Vector2(0.5f, 0), new Vector2(114, ButtonsTop), new Vector2(214, 62), () =>
            {
                Click();
                info.ClickToCopy();
                Toast.Show("Code copied: " + info.CouponCode);
            }, 24, squeezeOnPress: true);
        }

        Button? play = null;
        if (layout.Play)
        {
            play = ui.Button("PlayForCoupon", c, "PLAY FOR THIS COUPON", tuning.NamedColor("play"), new Vector2(0.5f, 0), new Vector2(0, LowerTop), new Vector2(446, 80), () =>
            {
                Click();
                info.PlayGame();
                onPlay?.Invoke();
            }, 30, squeezeOnPress: true);
        }

        var couponPanel = panel.AddComponent<CouponPanel>(p => p.OnClose = Click);
        var close = ui.Button("Close", c, "X", muted, new Vector2(1, 0), new Vector2(-14, 14), new Vector2(50, 50), () => couponPanel.Close(), 26);

        info = panel.AddComponent<ShowCouponInformation>(s =>
        {
            s.CouponImage = logo;
            s.Name = name;
            s.Offer = offer;
            s.Description = description;
            s.CollectionGuideline = guideline;
            s.ParentTransform = holder;
        });
        MailFormView? mail = layout.Mail ? MailFormPanel.Build(engine, c, ui, tuning, info, LowerTop + 4) : null;
        panel.SetActive(false);
        return new CouponInfoView(info, couponPanel, card, preview, close, visit, copy, play, mail);
    }
}
