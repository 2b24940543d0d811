using System.Text.Json;

namespace Zendry;

/// <summary>
/// Counts the entries of one array of a JSON reply's top-level object without building them, and stops
/// once there are more than allowed: a reply of hundreds of thousands of tiny entries within its byte bound
/// is then refused after a scan that allocates nothing, instead of after every entry has become an object.
/// </summary>
public static class JsonEntryCount
{
    /// <summary>
    /// True when the top-level object's array under <paramref name="key"/> holds more than
    /// <paramref name="most"/> entries. False for anything else, a body that is not JSON included: the
    /// parse that follows reports that.
    /// </summary>
    public static bool IsOver(ReadOnlySpan<byte> utf8, string key, int most)
    {
        if (utf8.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }

        try
        {
            var reader = new Utf8JsonReader(utf8);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isKey = reader.ValueTextEquals(key);
                reader.Read();
                if (isKey && reader.TokenType == JsonTokenType.StartArray)
                {
                    var count = 0;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        if (++count > most)
                        {
                            return true;
                        }

                        reader.Skip();
                    }
                }
                else
                {
                    reader.Skip();
                }
            }
        }
        catch (JsonException)
        {
            // Left to the parse, which says what is wrong.
        }

        return false;
    }
}
