using System.Text.Json;

namespace PoleRunner.Platform.Services;

/// <summary>
/// Reads <c>prefs.json</c> value by value, so that one damaged value costs only its own key: a value of
/// the wrong kind is dropped and named, and a file that breaks off keeps everything read before the break.
/// A byte-order mark, comments and trailing commas are accepted.
/// </summary>
internal sealed class PreferenceFileReader
{
    internal const string IntsName = "ints";
    internal const string FloatsName = "floats";
    internal const string StringsName = "strings";

    private static readonly JsonReaderOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private PreferenceFileReader()
    {
    }

    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

    /// <summary>Keys (as "section.key", or a section name) whose values could not be read.</summary>
    public List<string> Dropped { get; } = [];

    /// <summary>Why reading stopped before the end of the file, or null when it read to the end.</summary>
    public string? BrokeOff { get; private set; }

    /// <summary>True when every value in the file was read.</summary>
    public bool Whole => BrokeOff is null && Dropped.Count == 0;

    public int Count => Ints.Count + Floats.Count + Strings.Count;

    public static PreferenceFileReader Read(ReadOnlySpan<byte> bytes)
    {
        var result = new PreferenceFileReader();
        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        var json = new Utf8JsonReader(bytes, Options);
        try
        {
            result.ReadRoot(ref json);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            result.BrokeOff = $"unreadable from byte {json.TokenStartIndex}: {FirstSentence(e.Message)}";
        }

        return result;
    }

    private void ReadRoot(ref Utf8JsonReader json)
    {
        if (!json.Read())
        {
            BrokeOff = "the file is empty";
            return;
        }

        if (json.TokenType != JsonTokenType.StartObject)
        {
            BrokeOff = "the file does not hold a JSON object";
            return;
        }

        while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
        {
            var section = json.GetString()!;
            json.Read();
            if (json.TokenType != JsonTokenType.StartObject)
            {
                json.Skip();
                Dropped.Add(section);
                continue;
            }

            switch (section)
            {
                case IntsName:
                    ReadSection(ref json, section, Ints, ReadInt);
                    break;
                case FloatsName:
                    ReadSection(ref json, section, Floats, ReadFloat);
                    break;
                case StringsName:
                    ReadSection(ref json, section, Strings, ReadString);
                    break;
                default:
                    // A section this version does not know: leave it, it holds none of our keys.
                    json.Skip();
                    break;
            }
        }
    }

    private delegate bool ValueReader<T>(ref Utf8JsonReader json, out T value);

    private void ReadSection<T>(ref Utf8JsonReader json, string section, Dictionary<string, T> into, ValueReader<T> read)
    {
        while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
        {
            var key = json.GetString()!;
            json.Read();
            if (json.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                json.Skip();
                Dropped.Add($"{section}.{key}");
            }
            else if (read(ref json, out var value))
            {
                into[key] = value;
            }
            else
            {
                Dropped.Add($"{section}.{key}");
            }
        }
    }

    private static bool ReadInt(ref Utf8JsonReader json, out int value)
    {
        value = 0;
        return json.TokenType == JsonTokenType.Number && json.TryGetInt32(out value);
    }

    private static bool ReadFloat(ref Utf8JsonReader json, out float value)
    {
        if (json.TokenType == JsonTokenType.Number)
        {
            return json.TryGetSingle(out value) && float.IsFinite(value);
        }

        if (json.TokenType == JsonTokenType.String)
        {
            // Written as names because JSON numbers cannot hold them.
            switch (json.GetString())
            {
                case "NaN":
                    value = float.NaN;
                    return true;
                case "Infinity":
                    value = float.PositiveInfinity;
                    return true;
                case "-Infinity":
                    value = float.NegativeInfinity;
                    return true;
            }
        }

        value = 0f;
        return false;
    }

    private static bool ReadString(ref Utf8JsonReader json, out string value)
    {
        value = "";
        if (json.TokenType != JsonTokenType.String)
        {
            return false;
        }

        try
        {
            value = json.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            // Not valid UTF-8: only this value is lost.
            return false;
        }
    }

    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end < 0 ? message.TrimEnd('.') : message[..end];
    }
}
