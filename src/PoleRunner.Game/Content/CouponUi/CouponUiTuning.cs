using System.Text.Json;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>The coupon feature's look and timing, read from Content/Data/coupon-ui.json.</summary>
public sealed record CouponUiTuning
{
    private static readonly Lazy<CouponUiTuning> Shipped = new(() => Load(Path.Combine(ContentPaths.DataFolder, "coupon-ui.json")));

    /// <summary>Named colours as hex texts.</summary>
    public Dictionary<string, string> Colors { get; init; } = [];

    /// <summary>The privacy policy page the mail form links to.</summary>
    public string PrivacyPolicyUrl { get; init; } = "";

    /// <summary>The terms and conditions page the mail form links to.</summary>
    public string TermsUrl { get; init; } = "";

    /// <summary>Longest wait of the selection gallery for the campaigns, seconds.</summary>
    public float SelectionWaitTime { get; init; } = 10;

    /// <summary>Fade time of the toast, seconds.</summary>
    public float ToastTime { get; init; } = 2.5f;

    /// <summary>Turns per second of a logo pickup.</summary>
    public float LogoSpin { get; init; } = 0.5f;

    /// <summary>Radius around a pickup cleared of obstacles and pieces, world units.</summary>
    public float ClearingRadius { get; init; } = 3;

    /// <summary>Size of the box a pickup's model is fitted in, world units.</summary>
    public float PickupBox { get; init; } = 1.5f;

    /// <summary>Height of the pickups above the track, world units.</summary>
    public float PickupHeight { get; init; } = 1.3f;

    /// <summary>Turns per second of the coupon reveal.</summary>
    public float RevealSpin { get; init; } = 0.35f;

    /// <summary>How long the reveal stays up, seconds.</summary>
    public float RevealSeconds { get; init; } = 2.8f;

    /// <summary>The shipped values.</summary>
    public static CouponUiTuning Current => Shipped.Value;

    /// <summary>A named colour; a missing name is a content fault.</summary>
    public Color NamedColor(string name) =>
        Colors.TryGetValue(name, out var hex) ? Color.FromHex(hex) : throw new InvalidDataException($"coupon-ui.json: no colour \"{name}\"");

    /// <summary>Reads a tuning file; a fault names the file and its line.</summary>
    public static CouponUiTuning Load(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<CouponUiTuning>(File.ReadAllText(path), ContentJson.Options)
                ?? throw new InvalidDataException($"{path}: empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}({(e.LineNumber ?? 0) + 1}): {e.Message}", e);
        }
    }
}
