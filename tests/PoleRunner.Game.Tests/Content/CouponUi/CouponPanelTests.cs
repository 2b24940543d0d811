/*
 * Drives the coupon panel, the mail form beside a won coupon and the toast, with a CouponGame made
 * afresh for each test. A typical test fills a panel through ShowCouponInfo, steps the host so the
 * frame's work gets done, presses buttons by object name, and then reads labels, preferences,
 * clipboard, opened pages or the paths the server received. The mail tests mostly start from
 * OpenWonPanel, because a send needs a shown campaign. Values such as CanShow and Toast.Instance
 * are class-wide, so the game has to be constructed before a test sets them.
 */
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Ui;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Game.Tests.Content.CouponUi;

public sealed class CouponPanelTests
{
    [Fact]
    public void The_panel_shows_the_instruction_as_description_and_the_description_as_offer_and_copes_without_a_guideline()
    {
        using var game = new CouponGame();
        var panel = game.SelectionPanel;
        // With the guideline gone, ShowCouponInfo still has to get through to the fields checked
        // below.
        panel.CollectionGuideline = null;
        var campaign = game.Samples[1];

        panel.Owner.SetActive(true);
        panel.ShowCouponInfo(campaign, true, false);

        // Both texts are strings, so a swap would compile; the tuple pins that Description lands
        // in Offer and Instruction in Description.
        Assert.Equal((campaign.CompanyName, campaign.Description, campaign.Instruction), (panel.Name.Text, panel.Offer.Text, panel.Description.Text));
        Assert.Equal((campaign.CouponCode, campaign.Url), (panel.CouponCode, panel.URL));
        // Compared by reference: the sprite wraps the campaign's own logo texture, not a copy.
        Assert.Same(campaign.Logo, panel.CouponImage.Sprite!.Texture);
    }

    [Fact]
    public void Showing_twice_leaves_one_fitted_preview_and_the_holder_back_at_unit_scale()
    {
        using var game = new CouponGame();
        var panel = game.SelectionPanel;
        var holder = panel.ParentTransform!.Transform;
        panel.Owner.SetActive(true);

        // Leaves a first preview behind, so the count of one below also proves that an older
        // preview is removed.
        panel.ShowCouponInfo(game.Samples[0], true, false);
        game.Host.Step(2);
        // A leftover scale that the next display has to set back to one.
        holder.LocalScale = new System.Numerics.Vector3(5);

        // Twice in one frame, as two quick taps on tiles would.
        game.Engine.PostToMainThread(() =>
        {
            panel.ShowCouponInfo(game.Samples[2], true, false);
            panel.ShowCouponInfo(game.Samples[2], true, false);
        });
        // The posted action runs inside a step, which puts both calls in the same frame; the
        // further steps let the replaced previews go.
        game.Host.Step(3);

        Assert.Equal(1, holder.ChildCount);
        Assert.Equal(System.Numerics.Vector3.One, holder.LocalScale);
        var copy = holder.GetChild(0);
        // Just the start of the name is compared, so a suffix on the copy's name does no harm.
        Assert.StartsWith(game.Samples[2].Asset3d!.Name, copy.Owner.Name, StringComparison.Ordinal);
        Assert.True(copy.Owner.ActiveSelf);

        // Fitted once: the shoe's longest side (2.2) fills the unit box less the margin.
        Assert.Equal(0.85f / 2.2f, copy.LocalScale.X, 3);
    }

    [Fact]
    public void Play_uses_the_answer_held_when_pressed_and_a_late_answer_changes_nothing_placed()
    {
        // The server reads both properties at each request, so setting them after the constructor
        // works. The "no" stays held until SetResult, which leaves CanShow in the test's hands
        // until then.
        using var game = new CouponGame(consent: true) { CanEarn = "no", HoldCanEarn = new TaskCompletionSource() };
        var panel = game.SelectionPanel;
        // The gallery's own display has to be over and its request received first, or it could
        // overwrite the values set next.
        game.RunUntil(() => panel.Owner.ActiveInHierarchy && game.Server.Targets.Any(t => t.StartsWith("/api/can-earn", StringComparison.Ordinal)), "the gallery's display");
        ShowCouponInformation.CanShow = true;
        panel.ShowCouponInfo(game.Samples[0], true, checkCanLoad: true);

        game.Click("PlayForCoupon");
        // CanShow was true at the press, which gives three pickups; after a "no" there would be
        // one or two.
        Assert.Equal(3, game.Pickups().Count);
        Assert.False(panel.Transform.Parent!.Owner.ActiveSelf);

        game.HoldCanEarn.SetResult();
        // CanShow turning false shows that the late "no" was handled; counting the pickups before
        // that would prove nothing.
        game.RunUntil(() => !ShowCouponInformation.CanShow);
        Assert.Equal(3, game.Pickups().Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Visit_opens_only_absolute_web_addresses_and_only_a_won_coupons_panel_copies_the_code(bool earnedPanel)
    {
        using var game = new CouponGame();
        var panel = earnedPanel ? game.EarnedPanel : game.SelectionPanel;
        // The container has to be active as well as the panel, since Click looks among the buttons
        // showing.
        panel.Transform.Parent!.Owner.SetActive(true);
        panel.Owner.SetActive(true);
        panel.ShowCouponInfo(game.Samples[0], true, false);
        game.Host.Step();

        game.Click("Visit");
        // Replaced after the display, because Visit reads the panel's URL when pressed.
        panel.URL = "javascript:alert(1)";
        game.Click("Visit");
        panel.URL = "file:///etc/passwd";
        game.Click("Visit");
        // Exactly one entry: the first press opened the sample's page and the other two added
        // nothing.
        Assert.Equal([game.Samples[0].Url!], game.Opened);

        // Before the coupon is won, the selection's panel neither shows a copy button nor puts the code anywhere.
        var copy = game.Engine.FindAll<Button>().Where(b => b.Owner.Name == "Copy").ToList();
        Assert.Equal(earnedPanel, copy.Count == 1);
        if (earnedPanel)
        {
            game.Click("Copy");
        }

        Assert.Equal(earnedPanel ? game.Samples[0].CouponCode : "", game.Engine.GetService<IClipboard>().Text);
    }

    [Fact]
    public void Play_without_data_only_closes_and_play_without_a_populator_closes_with_one_line()
    {
        using var game = new CouponGame();
        var panel = game.SelectionPanel;
        var container = panel.Transform.Parent!.Owner;
        panel.Owner.SetActive(true);
        panel.ShowCouponInfo(game.Samples[0], hasData: false, false);
        panel.PlayGame();
        Assert.False(container.ActiveSelf);
        Assert.Empty(game.Pickups());

        // The first PlayGame closed the container, so it is opened again to make the second close
        // visible.
        container.SetActive(true);
        panel.ShowCouponInfo(game.Samples[0], true, false);
        game.Engine.FindFirst<CouponsPopulator>()!.Owner.SetActive(false);
        // Capturing starts after the setup, so the single line counted comes from PlayGame.
        using var log = Log.Capture();
        panel.PlayGame();

        Assert.False(container.ActiveSelf);
        Assert.Empty(game.Pickups());
        Assert.Single(log.Lines, l => l.Contains("populator", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows follow the order of the checks. An unticked box gives the privacy message even when
    /// an address is present, a ticked box without an address asks for one, and the last row sends
    /// an address whose characters would break the query unless escaped.
    /// </summary>
    [Theory]
    [InlineData(false, "", "Please accept the privacy policy to send coupon to mail", false)]
    [InlineData(false, "a@b.example", "Please accept the privacy policy to send coupon to mail", false)]
    [InlineData(true, "", "Enter your mail address", false)]
    [InlineData(true, "a+b&c=d@x.example", "Email sent to a+b&c=d@x.example please check your email address for instruction", true)]
    public void Send_checks_the_box_then_the_address_and_only_a_send_stores_both(bool ticked, string address, string toast, bool sent)
    {
        using var game = new CouponGame();
        var form = OpenWonPanel(game);
        form.Toggle!.IsOn = ticked;
        form.Input!.Text = address;

        game.Click("Send");

        Assert.Equal(toast, Toast.Instance!.ToastText.Text);
        Assert.Equal(sent, game.Prefs.HasKey(MailCouponCode.EmailPref));
        Assert.Equal(sent ? 1 : 0, game.Prefs.GetInt(MailCouponCode.PrivacyPolicyPref, 0));
        // A send swaps two objects: HideAfterSend goes and its counterpart MailSent appears.
        Assert.Equal(!sent, form.HideAfterSend.ActiveSelf);
        Assert.Equal(sent, form.Transform.Parent!.Children.Single(c => c.Owner.Name == "MailSent").Owner.ActiveInHierarchy);
        // Ticking the form's box stores the preference on a send but does not set the run's own
        // consent flag.
        Assert.False(CloseIfTermsAccepted.PrivacyPolicyAccepted);
        if (sent)
        {
            // The toast is there before the request has been waited for, so the arrival needs its
            // own wait.
            game.RunUntil(() => game.Server.Targets.Any(t => t.StartsWith("/api/mail", StringComparison.Ordinal)));
            var query = game.Server.Targets.First(t => t.StartsWith("/api/mail", StringComparison.Ordinal));
            // For the last row the escaped address is a%2Bb%26c%3Dd%40x.example; left raw, its "&"
            // would start a new query parameter.
            Assert.Contains("mailaddress=" + Uri.EscapeDataString(address) + "&campaignid=" + game.Samples[0].CampaignId, query, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The third row is blank once trimmed, so it counts as no address; null stands for "nothing
    /// stored".
    /// </summary>
    [Theory]
    [InlineData("jack.cd@acme.com ", "jack.cd@acme.com")]
    [InlineData("\t me@x.example\n", "me@x.example")]
    [InlineData("   ", null)]
    public void Spaces_around_the_address_are_neither_sent_nor_stored(string typed, string? address)
    {
        using var game = new CouponGame();
        var form = OpenWonPanel(game);
        // Ticked, so that the address alone decides the outcome.
        form.Toggle!.IsOn = true;
        form.Input!.Text = typed;

        game.Click("Send");

        Assert.Equal(address is null ? "Enter your mail address" : "Email sent to " + address + " please check your email address for instruction", Toast.Instance!.ToastText.Text);
        Assert.Equal(address, game.Prefs.HasKey(MailCouponCode.EmailPref) ? game.Prefs.GetString(MailCouponCode.EmailPref, "") : null);
        if (address is not null)
        {
            game.RunUntil(() => game.Server.Targets.Any(t => t.StartsWith("/api/mail", StringComparison.Ordinal)));
            var query = game.Server.Targets.First(t => t.StartsWith("/api/mail", StringComparison.Ordinal));
            // The closing "&" pins the end of the address: a trailing space left on would show up
            // as %20 before it.
            Assert.Contains("mailaddress=" + Uri.EscapeDataString(address) + "&", query, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_sent_address_comes_back_with_the_box_ticked_when_the_form_opens_again()
    {
        using var game = new CouponGame();
        var form = OpenWonPanel(game);
        form.Toggle!.IsOn = true;
        form.Input!.Text = "me@x.example";
        game.Click("Send");

        form.Owner.SetActive(true);
        // Both fields are wiped first, so what the assertion sees can come only from the refill.
        form.Input.Text = "";
        form.Toggle.IsOn = false;
        // Switching the form off and on is what makes it read the stored address and consent
        // again.
        form.Owner.SetActive(false);
        form.Owner.SetActive(true);

        Assert.Equal(("me@x.example", true), (form.Input.Text, form.Toggle.IsOn));
    }

    [Fact]
    public void Send_without_a_shown_campaign_sends_nothing_and_says_so_once()
    {
        using var game = new CouponGame();
        // Taken straight from the engine instead of through OpenWonPanel, so no campaign has been
        // shown to it.
        var form = game.Engine.FindAll<MailCouponCode>(includeInactive: true)[0];
        // Box and address are both valid, which leaves the missing campaign as the one reason not
        // to send.
        form.Toggle!.IsOn = true;
        form.Input!.Text = "me@x.example";
        using var log = Log.Capture();

        form.SendEmail();

        Assert.Single(log.Lines, l => l.Contains("no campaign", StringComparison.Ordinal));
        Assert.False(game.Prefs.HasKey(MailCouponCode.EmailPref));
    }

    [Fact]
    public void The_policy_and_terms_links_open_their_pages()
    {
        using var game = new CouponGame();
        // The returned form is not needed; the panel has to be open for its links to be clickable.
        OpenWonPanel(game);
        game.Click("PrivacyLink");
        game.Click("TermsLink");

        Assert.Equal(2, game.Opened.Count);
        Assert.All(game.Opened, url => Assert.StartsWith("https://", url, StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_message_restarts_the_fade_at_full_and_a_zero_time_shows_nothing()
    {
        using var game = new CouponGame();
        var toast = Toast.Instance!;
        Toast.Show("first");
        game.Host.StepSeconds(toast.ToastTime / 2);
        // Halfway through the fade the alpha is near 0.5; the range leaves room for frame
        // rounding.
        Assert.InRange(toast.Group.Alpha, 0.3f, 0.7f);

        Toast.Show("second");
        game.Host.Step();
        Assert.Equal("second", toast.ToastText.Text);
        // One frame into a new fade the alpha is just under 1; had the old fade run on, it would
        // be below 0.7.
        Assert.True(toast.Group.Alpha > 0.95f);
        game.Host.StepSeconds(toast.ToastTime + 0.1f);
        Assert.Equal(0, toast.Group.Alpha);

        // The last fade ended at alpha 0, so with no display time the next message must leave it
        // there.
        toast.ToastTime = 0;
        Toast.Show("never seen");
        game.Host.Step();
        Assert.Equal(0, toast.Group.Alpha);
    }

    [Fact]
    public void The_toast_lives_across_levels_and_without_one_a_message_is_logged_instead()
    {
        using var game = new CouponGame();
        var toast = Toast.Instance!;
        game.NextLevel();
        Assert.Same(toast, Toast.Instance);
        // The static reference would outlast a destroyed object, so being the same instance is not
        // enough.
        Assert.True(toast.IsAlive);
        Toast.Show("after the load");
        game.Host.Step();
        Assert.Equal("after the load", toast.ToastText.Text);

        // Without an instance, Show falls back to a log line that holds the message.
        Toast.Instance = null;
        using var log = Log.Capture();
        Toast.Show("lost");
        Assert.Single(log.Lines, l => l.Contains("lost", StringComparison.Ordinal));
    }

    /// <summary>
    /// Shows the first sample in the manager's after-game panel without playing a level, and
    /// returns the mail form inside it. The panel is switched on before it is filled, and one step
    /// lets the frame's work finish. Callers rely on the campaign being Samples[0] when they check
    /// the id sent.
    /// </summary>
    private static MailCouponCode OpenWonPanel(CouponGame game)
    {
        var won = game.Manager.AfterGameFinished;
        won.Owner.SetActive(true);
        won.ShowCouponInfo(game.Samples[0], true, false);
        game.Host.Step();
        return won.Owner.GetComponentInChildren<MailCouponCode>()!;
    }
}
