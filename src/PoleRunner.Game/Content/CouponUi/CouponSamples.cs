/*
 * Builds complete campaign records in memory, so a coupon screen can be opened with no download.
 * Make passes each campaign's texts, two colours and a model builder to Campaign, which runs the
 * builder under a new root object and paints a logo from the same colours. The builders differ
 * only in the parts they place through Part.
 */
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using Zendry;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>
/// Three sample campaigns for the developer entries that open one coupon screen alone: a painted
/// logo each and a small model made of primitives, kept inactive like a loaded campaign's model.
/// </summary>
public static class CouponSamples
{
    /// <summary>Makes the samples on an engine; their models survive scene loads.</summary>
    public static List<DownloadStructureOnMemorySingleData> Make(Engine engine)
    {
        // The end time is in Unix milliseconds, 30 days after the call, so the samples are still
        // running whenever they are made. Each call creates new model roots that outlive scene
        // loads, so calling again adds a second set instead of reusing the first.
        var end = DateTimeOffset.UtcNow.AddDays(30).ToUnixTimeMilliseconds();
        return
        [
            Campaign(engine, "sample-juice", "Sunny Juice", "2 bottles for the price of 1", "JUICE-2FOR1", "#FF9F1C", "#FFE066", Bottle, end),
            Campaign(engine, "sample-pizza", "Pixel Pizza", "20% off any large pizza", "PIZZA-20", "#E63946", "#FFD6A5", Pizza, end),
            Campaign(engine, "sample-kicks", "Go Sneakers", "Free socks with every pair", "KICKS-SOCKS", "#4C8DFF", "#E0ECFF", Shoe, end),
        ];
    }

    /// <summary>
    /// The id also ends the sponsor URL, so it must stay usable in a URL path. The model is built
    /// before the root is switched off, and its parts hang under that root, so keeping or hiding
    /// the root covers them all.
    /// </summary>
    private static DownloadStructureOnMemorySingleData Campaign(Engine engine, string id, string company, string offer, string code, string main, string light, Action<Engine, SceneObject, Color, Color> model, long end)
    {
        var root = engine.Create(company + " model");
        model(engine, root, Color.FromHex(main), Color.FromHex(light));
        engine.KeepAcrossLoads(root);
        root.SetActive(false);
        return new DownloadStructureOnMemorySingleData
        {
            CampaignId = id,
            CompanyName = company,
            Description = offer,
            Instruction = "Show the code at the counter or enter it at checkout.",
            TargetCountry = "Valid in participating stores",
            CouponCode = code,
            Url = "https://example.com/" + id,
            CampaignLength = end,
            TotalCoupons = 100,
            Logo = Logo(Color.FromHex(main), Color.FromHex(light)),
            Asset3d = root,
        };
    }

    /// <summary>
    /// Adds one coloured primitive under the parent, placed in the parent's local space; a null
    /// euler leaves it unrotated. Each part gets its own material, so its colour affects no other
    /// part.
    /// </summary>
    private static void Part(Engine engine, SceneObject parent, Mesh mesh, Color color, Vector3 position, Vector3 scale, Vector3? euler = null)
    {
        var part = engine.Create("Part", parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.Transform.LocalRotation = euler is { } e ? MathUtil.Euler(e.X, e.Y, e.Z) : Quaternion.Identity;
        part.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = new Material("Sample", color);
        });
    }

    private static void Bottle(Engine engine, SceneObject root, Color main, Color light)
    {
        // The centre height is half the Y scale (0.9 of 1.8), which rests a mesh one unit tall on
        // y = 0; the pizza's base and the shoe's sole follow the same rule.
        Part(engine, root, Primitives.Cylinder, main, new Vector3(0, 0.9f, 0), new Vector3(0.9f, 1.8f, 0.9f));
        // The label is slightly wider than the body, 0.94 against 0.9, or the body would hide it.
        Part(engine, root, Primitives.Cylinder, light, new Vector3(0, 1.0f, 0), new Vector3(0.94f, 0.7f, 0.94f));
        Part(engine, root, Primitives.Cylinder, main, new Vector3(0, 2.05f, 0), new Vector3(0.42f, 0.5f, 0.42f));
        Part(engine, root, Primitives.Cylinder, Color.White, new Vector3(0, 2.38f, 0), new Vector3(0.48f, 0.16f, 0.48f));
    }

    private static void Pizza(Engine engine, SceneObject root, Color main, Color light)
    {
        Part(engine, root, Primitives.Cylinder, light * 0.9f, new Vector3(0, 0.1f, 0), new Vector3(2.2f, 0.2f, 2.2f));
        Part(engine, root, Primitives.Cylinder, main, new Vector3(0, 0.22f, 0), new Vector3(1.9f, 0.06f, 1.9f));
        for (var i = 0; i < 6; i++)
        {
            // Six toppings, 60 degrees apart on a circle of radius 0.6: i = 1 lands at about x
            // 0.3, z 0.52.
            var a = i * MathF.PI / 3;
            Part(engine, root, Primitives.Cylinder, main * 0.6f, new Vector3(0.6f * MathF.Cos(a), 0.27f, 0.6f * MathF.Sin(a)), new Vector3(0.32f, 0.05f, 0.32f));
        }
    }

    private static void Shoe(Engine engine, SceneObject root, Color main, Color light)
    {
        Part(engine, root, Primitives.Cube, Color.White, new Vector3(0, 0.12f, 0), new Vector3(0.9f, 0.24f, 2.2f));
        Part(engine, root, Primitives.Cube, main, new Vector3(0, 0.5f, -0.25f), new Vector3(0.86f, 0.6f, 1.5f));
        Part(engine, root, Primitives.Cube, main, new Vector3(0, 0.9f, -0.7f), new Vector3(0.8f, 0.6f, 0.7f));
        // The tilted strip is wider than the upper, 0.9 against 0.86, so it shows at both sides.
        Part(engine, root, Primitives.Cube, light, new Vector3(0, 0.62f, 0.3f), new Vector3(0.9f, 0.12f, 0.5f), new Vector3(-20, 0, 0));
    }

    // A round badge: the brand colour with a light ring and a light star in the middle.
    private static Texture2D Logo(Color main, Color light)
    {
        const int size = 128;
        var pixels = new byte[size * size * 4];
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x - c) / c;
                var dy = (y - c) / c;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                var angle = MathF.Atan2(dy, dx);
                // The star's radius swings between 0.22 and 0.62 five times a turn, so its tips
                // stay inside the ring that starts at 0.78. The quarter-turn shift points one tip
                // straight at row 0.
                var star = 0.42f + (0.2f * MathF.Cos(5 * (angle + (MathF.PI / 2))));
                var color = (d > 0.78f && d < 0.88f) || d < star ? light : main;
                // (1 - d) * c is the distance to the rim in pixels, so alpha rises over the outer
                // 1.5 pixels to smooth the edge; in the corners d exceeds 1 and the clamp leaves
                // them clear.
                var alpha = Math.Clamp((1f - d) * c / 1.5f, 0f, 1f);
                var i = ((y * size) + x) * 4;
                pixels[i] = (byte)(color.R * 255);
                pixels[i + 1] = (byte)(color.G * 255);
                pixels[i + 2] = (byte)(color.B * 255);
                pixels[i + 3] = (byte)(alpha * 255);
            }
        }

        return Texture2D.FromRgba(size, size, pixels);
    }
}
