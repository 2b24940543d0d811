using System.Text.Json;
using System.Text.Json.Serialization;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Models;

namespace Zendry;

/// <summary>A JSON number that does not fit its field as a finite value ("winningFrequency": 1e39).</summary>
public sealed class NonFiniteNumberException(string message) : JsonException(message);

/// <summary>
/// Reads 32-bit floats only when they come out finite: 1e39 would read as Infinity, which the writer then
/// refuses, so one such record would break every later write of the document.
/// </summary>
internal sealed class FiniteSingleConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw new JsonException($"a number was expected, not {reader.TokenType}");
        }

        var value = reader.GetSingle();
        return float.IsFinite(value) ? value : throw new NonFiniteNumberException("number is not finite as a 32-bit float");
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

/// <summary>
/// Reads a document's record array one record at a time: a record with a number that is not finite, or with
/// a text longer than <see cref="CampaignTextLimits"/> allow, is left out and the others are kept; any other
/// fault still fails the whole document. The first few left out get a log line each, the rest one count.
/// </summary>
internal sealed class RecordArrayConverter : JsonConverter<DownloadDocumentFormat[]>
{
    public override DownloadDocumentFormat[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("the records are not an array");
        }

        var records = new List<DownloadDocumentFormat>();
        var skipped = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            using var element = JsonDocument.ParseValue(ref reader);
            DownloadDocumentFormat record;
            try
            {
                record = element.RootElement.Deserialize<DownloadDocumentFormat>(options);
            }
            catch (NonFiniteNumberException)
            {
                if (++skipped <= CampaignJson.SkippedRecordsNamed)
                {
                    Log.Line("campaign record skipped, a number in it is not finite: " + PlainFileName.Quote(IdOf(element.RootElement)));
                }

                continue;
            }

            if (CampaignTextLimits.FirstOverLimit(record) is { } over)
            {
                if (++skipped <= CampaignJson.SkippedRecordsNamed)
                {
                    Log.Line($"campaign record skipped, its {over.Field} holds {over.Length} characters, more than {over.Limit}: {PlainFileName.Quote(record.campaignId)}");
                }

                continue;
            }

            records.Add(record);
        }

        if (skipped > CampaignJson.SkippedRecordsNamed)
        {
            Log.Line($"{skipped - CampaignJson.SkippedRecordsNamed} more campaign records skipped (numbers that are not finite, texts over their limits)");
        }

        return [.. records];
    }

    private static string? IdOf(JsonElement record) =>
        record.ValueKind == JsonValueKind.Object && record.TryGetProperty("campaignId", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    public override void Write(Utf8JsonWriter writer, DownloadDocumentFormat[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var record in value)
        {
            JsonSerializer.Serialize(writer, record, options);
        }

        writer.WriteEndArray();
    }
}
