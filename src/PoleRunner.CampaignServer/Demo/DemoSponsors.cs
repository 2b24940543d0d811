/*
 * Builds three complete campaigns in code and adds them through CampaignAdmin. SeedAsync takes the
 * list from Campaigns, which calls Cup, Kite and Book; each of these describes a LowPolyModel,
 * paints a logo on a Canvas and passes both with its texts to the Campaign helper, which fills in
 * the values all three share. The ids are fixed, so an id that is already taken is skipped rather
 * than added twice.
 */
using PoleRunner.CampaignServer.Admin;
using PoleRunner.PackModel;

namespace PoleRunner.CampaignServer.Demo;

/// <summary>
/// Three invented sponsors that a new database starts with, so that a fresh game shows campaigns: their
/// logos are painted and their low-poly models built here, nothing is read from elsewhere.
/// </summary>
public static class DemoSponsors
{
    public const int CouponsEach = 1000;

    /// <summary>Adds the demo campaigns whose ids are free; returns how many were added.</summary>
    public static async Task<int> SeedAsync(CampaignAdmin admin, string gameId, CancellationToken cancel)
    {
        var added = 0;
        // The end is counted from the admin's clock, so it follows whatever clock the admin runs
        // on.
        foreach (var campaign in Campaigns(gameId, admin.Now.AddDays(365)))
        {
            // The try sits inside the loop so that one refused campaign does not keep the others
            // out: with one id taken, the result is 2. Other exceptions, such as a cancellation,
            // end the seeding.
            try
            {
                await admin.AddAsync(campaign, cancel);
                added++;
            }
            catch (AdminException)
            {
                // The operator added a campaign of that id already.
            }
        }

        return added;
    }

    /// <summary>The demo campaigns, ending at <paramref name="endsAt"/>.</summary>
    public static IReadOnlyList<NewCampaign> Campaigns(string gameId, DateTimeOffset endsAt) =>
    [
        Cup(gameId, endsAt),
        Kite(gameId, endsAt),
        Book(gameId, endsAt),
    ];

    /// <summary>
    /// The only demo campaign with a picture on its model. The name "band.png" appears twice, in
    /// the material and in the image list, and both must stay the same for the material to find its
    /// image.
    /// </summary>
    private static NewCampaign Cup(string gameId, DateTimeOffset endsAt)
    {
        var model = new LowPolyModel("bramblecup")
            .Material("cup", (0.93, 0.9, 0.84))
            .Material("band", (1, 1, 1), "band.png")
            .Material("coffee", (0.3, 0.18, 0.1))
            .Prism("cup_body", "cup", (0, 0), 0.5, 0, 0.8, 12)
            .Prism("cup_band", "band", (0, 0), 0.51, 0.3, 0.6, 12, wrapUv: true, caps: false)
            .Prism("coffee", "coffee", (0, 0), 0.44, 0.8, 0.815, 12)
            .Box("handle_top", "cup", (0.5, 0.55, -0.06), (0.78, 0.65, 0.06))
            .Box("handle_side", "cup", (0.7, 0.2, -0.06), (0.8, 0.65, 0.06))
            .Box("handle_foot", "cup", (0.5, 0.2, -0.06), (0.78, 0.3, 0.06));
        // The stripe crosses the full width, so the left and right edges are alike and meet
        // without a seam when the picture goes round the cup.
        var band = new Canvas(32, 16)
            .Fill(Canvas.Rect(0, 0, 32, 16), (128, 38, 60))
            .Fill(Canvas.Rect(0, 6, 32, 10), (240, 196, 120));
        // Later fills cover earlier ones, so the background disc comes first; its radius of 62
        // leaves a margin of 2 pixels and transparent corners. The ring reaches from x 73 to 103
        // and the cup ends at 84, so the two overlap in one color and the ring reads as a handle.
        var logo = new Canvas(128, 128)
            .Fill(Canvas.Circle(64, 64, 62), (128, 38, 60))
            .Fill(Canvas.Rect(38, 46, 84, 96), (246, 236, 220))
            .Fill(Canvas.Ring(88, 68, 8, 15), (246, 236, 220))
            .Fill(Canvas.Rect(34, 96, 90, 102), (246, 236, 220))
            .Fill(Canvas.Circle(54, 30, 6), (240, 196, 120))
            .Fill(Canvas.Circle(68, 24, 5), (240, 196, 120));
        return Campaign(
            gameId,
            endsAt,
            "demo-bramblecup",
            "Bramblecup Coffee",
            "A free second cup with any hot drink at Bramblecup Coffee.",
            "BRAMBLE-2FOR1",
            "Show the code at the counter. One use per guest.",
            logo.ToPng(),
            model,
            [new ModelPart("band.png", band.ToPng())]);
    }

    /// <summary>
    /// No material here names a picture, so the image list is empty.
    /// </summary>
    private static NewCampaign Kite(string gameId, DateTimeOffset endsAt)
    {
        // The tail pieces are 0.08 high and 0.2 apart, in alternating materials; the lowest ends
        // at -0.45, level with the foot of the spar. Moving one end means moving the other.
        var model = new LowPolyModel("kitewind")
            .Material("sail", (0.2, 0.55, 0.9))
            .Material("spar", (0.95, 0.75, 0.2))
            .Gem("sail", "sail", (0, 0.9, 0), 0.45, 0.5, 0.7, 4)
            .Box("spar", "spar", (-0.03, -0.45, -0.03), (0.03, 1.45, 0.03))
            .Box("tail_1", "spar", (-0.1, -0.05, -0.03), (0.1, 0.03, 0.03))
            .Box("tail_2", "sail", (-0.1, -0.25, -0.03), (0.1, -0.17, 0.03))
            .Box("tail_3", "spar", (-0.1, -0.45, -0.03), (0.1, -0.37, 0.03));
        // The yellow triangle covers the upper right quarter of the white sail and has to be
        // painted after it. The tail starts at y 104, the sail's lowest corner.
        var logo = new Canvas(128, 128)
            .Fill(Canvas.Circle(64, 64, 62), (30, 90, 160))
            .Fill(Canvas.Polygon((64, 14), (100, 52), (64, 104), (28, 52)), (250, 250, 250))
            .Fill(Canvas.Polygon((64, 14), (100, 52), (64, 52)), (245, 190, 50))
            .Fill(Canvas.Rect(62, 104, 66, 120), (245, 190, 50));
        return Campaign(
            gameId,
            endsAt,
            "demo-kitewind",
            "Kitewind Cycles",
            "15% off a bicycle service at Kitewind Cycles.",
            "KITEWIND15",
            "Enter the code when you book a service online.",
            logo.ToPng(),
            model,
            []);
    }

    /// <summary>
    /// The parts are stacked by height: back cover 0 to 0.05, pages and spine to 0.27, front cover
    /// to 0.32. A thicker part means shifting those above it.
    /// </summary>
    private static NewCampaign Book(string gameId, DateTimeOffset endsAt)
    {
        var model = new LowPolyModel("lanternleaf")
            .Material("cover", (0.15, 0.45, 0.3))
            .Material("pages", (0.97, 0.95, 0.88))
            .Material("lantern", (1, 0.8, 0.3))
            .Box("back_cover", "cover", (-0.5, 0, -0.35), (0.5, 0.05, 0.35))
            .Box("pages", "pages", (-0.45, 0.05, -0.33), (0.48, 0.27, 0.33))
            .Box("spine", "cover", (-0.5, 0.05, -0.35), (-0.45, 0.27, 0.35))
            .Box("front_cover", "cover", (-0.5, 0.27, -0.35), (0.5, 0.32, 0.35))
            .Gem("lantern", "lantern", (0, 0.62, 0), 0.14, 0.2, 0.2, 6);
        // The two pages mirror each other about x 64, with a gap of 4 pixels as the fold. They are
        // two polygons because Canvas.Polygon handles only convex shapes, which the open book as a
        // whole is not.
        var logo = new Canvas(128, 128)
            .Fill(Canvas.Circle(64, 64, 62), (38, 110, 76))
            .Fill(Canvas.Polygon((20, 44), (62, 54), (62, 100), (20, 90)), (248, 244, 228))
            .Fill(Canvas.Polygon((66, 54), (108, 44), (108, 90), (66, 100)), (248, 244, 228))
            .Fill(Canvas.Circle(64, 30, 10), (255, 205, 80));
        return Campaign(
            gameId,
            endsAt,
            "demo-lanternleaf",
            "Lanternleaf Books",
            "A free tote bag with any two books at Lanternleaf Books.",
            "LEAF-TOTE",
            "Mention the code at the till while stocks last.",
            logo.ToPng(),
            model,
            []);
    }

    /// <summary>
    /// Holds what the demo sponsors have in common, so a change here reaches all three. The five
    /// texts from id to instruction follow one another with the same type; the compiler does not
    /// notice two swapped in a call.
    /// </summary>
    private static NewCampaign Campaign(
        string gameId, DateTimeOffset endsAt, string id, string company, string description, string code, string instruction, byte[] logo, LowPolyModel model, IReadOnlyList<ModelPart> images) => new()
        {
            CampaignId = id,
            GameId = gameId,
            CompanyName = company,
            Description = description,
            CouponCode = code,
            Url = "",
            // Shown before the coupon is won and on the won coupon alike, so it states the rule rather than asks.
            TargetCountry = "Three logos in one run win this coupon.",
            Instruction = instruction,
            TotalCoupons = CouponsEach,
            WinningFrequency = 0.5f,
            EndsAt = endsAt,
            Logo = logo,
            Obj = new ModelPart(model.ObjName, model.ObjBytes()),
            Mtl = new ModelPart(model.MtlName, model.MtlBytes()),
            Images = images,
        };
}
