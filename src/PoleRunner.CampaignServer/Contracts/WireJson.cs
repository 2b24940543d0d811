using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace PoleRunner.CampaignServer.Contracts;

/// <summary>Compact camelCase JSON as the game reads and stores it.</summary>
[JsonSerializable(typeof(CampaignDocument))]
[JsonSerializable(typeof(UnlockedCampaigns))]
public sealed partial class WireJson : JsonSerializerContext
{
    /// <summary>
    /// The context the replies use: text stays unescaped, as in the game's own files (it is never put
    /// into HTML).
    /// </summary>
    public static WireJson Relaxed { get; } = new(new JsonSerializerOptions
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
