/*
 * Builds a small but complete campaign input, so that a test states only the values it cares
 * about. The parts are tied by name: the model names tri.mtl, whose material names skin.png, the
 * one image, so a rename must be made in each place.
 */
using System.Text;
using PoleRunner.CampaignServer.Admin;
using PoleRunner.CampaignServer.Demo;
using PoleRunner.PackModel;

namespace PoleRunner.CampaignServer.Tests;

/// <summary>Small campaign inputs: a one-triangle model with one texture, a 2x2 logo.</summary>
internal static class Fixtures
{
    /// <summary>
    /// The same colour must give the same bytes on every call, as tests compare a served logo with
    /// a newly made one.
    /// </summary>
    public static byte[] Logo((byte R, byte G, byte B) color) => new Canvas(2, 2).Fill(Canvas.Rect(0, 0, 2, 2), color).ToPng();

    /// <summary>
    /// Company name and coupon code are derived from the id, so "c1" gives "CODE-c1", the text the
    /// mail tests look for.
    /// </summary>
    public static NewCampaign Campaign(string id, string game, int coupons, DateTimeOffset endsAt, byte[]? logo = null) => new()
    {
        CampaignId = id,
        GameId = game,
        CompanyName = "Sponsor " + id,
        Description = "An offer",
        CouponCode = "CODE-" + id,
        Url = "https://sponsor.example/offer",
        TargetCountry = "Collect three logos",
        Instruction = "Show the code",
        TotalCoupons = coupons,
        WinningFrequency = 0.25f,
        EndsAt = endsAt,
        Logo = logo ?? Logo((200, 40, 40)),
        Obj = new ModelPart("tri.obj", Encoding.UTF8.GetBytes("mtllib tri.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\nvt 1 0\nvt 0 1\nusemtl skin\nf 1/1 2/2 3/3\n")),
        Mtl = new ModelPart("tri.mtl", Encoding.UTF8.GetBytes("newmtl skin\nKd 1 1 1\nmap_Kd skin.png\n")),
        Images = [new ModelPart("skin.png", Logo((10, 120, 200)))],
    };
}
