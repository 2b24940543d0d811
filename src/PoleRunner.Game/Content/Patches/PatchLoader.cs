using System.Text.Json;

namespace PoleRunner.Game.Content.Patches;

/// <summary>
/// Reads patch files: a JSON object with an "items" array (and an optional "name"). Every item keeps
/// the line it starts on, so the checks and the template builder can name it; a file that is not
/// well-formed is reported with the line where reading failed.
/// </summary>
public static class PatchLoader
{
    /// <summary>Files of one set, openings first, each group in name order.</summary>
    public static IReadOnlyList<string> SetFiles(string folder) =>
        [.. Directory.GetFiles(folder, "*.json").OrderBy(f => IsOpeningFile(f) ? 0 : 1).ThenBy(f => Path.GetFileName(f), StringComparer.Ordinal)];

    /// <summary>Opening patches are the files named "opening-*".</summary>
    public static bool IsOpeningFile(string path) => Path.GetFileName(path).StartsWith("opening-", StringComparison.Ordinal);

    /// <summary>Reads one patch file; throws <see cref="PatchFileException"/> naming the file and line.</summary>
    public static PatchFile Load(string path) => Parse(path, File.ReadAllBytes(path));

    /// <summary>Reads patch text as if it came from <paramref name="path"/>.</summary>
    public static PatchFile Parse(string path, byte[] utf8)
    {
        var file = Path.GetFileName(path);
        var lines = new LineIndex(utf8);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var entries = new List<PatchEntry>();
        var name = Path.GetFileNameWithoutExtension(path);
        var sawItems = false;
        long at = 0;
        int? itemLine = null;
        try
        {
            Expect(ref reader, JsonTokenType.StartObject, "the file must hold one JSON object");
            while (Read(ref reader) && reader.TokenType != JsonTokenType.EndObject)
            {
                at = reader.TokenStartIndex;
                var property = reader.GetString();
                Read(ref reader);
                switch (property)
                {
                    case "name":
                        name = reader.GetString() ?? name;
                        break;
                    case "items":
                        sawItems = true;
                        if (reader.TokenType != JsonTokenType.StartArray)
                        {
                            throw new PatchFileException([new PatchFault(file, lines.LineOf(reader.TokenStartIndex), "\"items\" must be an array")]);
                        }

                        while (Read(ref reader) && reader.TokenType != JsonTokenType.EndArray)
                        {
                            at = reader.TokenStartIndex;
                            var line = lines.LineOf(at);
                            if (reader.TokenType != JsonTokenType.StartObject)
                            {
                                throw new PatchFileException([new PatchFault(file, line, "every item must be an object")]);
                            }

                            itemLine = line;
                            var item = JsonSerializer.Deserialize<PatchItem>(ref reader, ContentJson.Options)!;
                            itemLine = null;
                            entries.Add(new PatchEntry(item, line));
                        }

                        break;
                    case "comment":
                        reader.Skip();
                        break;
                    default:
                        throw new PatchFileException([new PatchFault(file, lines.LineOf(at), $"unknown field \"{property}\"")]);
                }
            }
        }
        catch (JsonException e)
        {
            // Inside an item the serializer counts lines from the item's start; outside, from the file's.
            var line = itemLine is int start ? start + (int)(e.LineNumber ?? 0)
                : e.LineNumber is long l ? (int)l + 1
                : lines.LineOf(at);
            throw new PatchFileException([new PatchFault(file, line, Tidy(e.Message))]);
        }

        if (!sawItems)
        {
            throw new PatchFileException([new PatchFault(file, 1, "no \"items\" array")]);
        }

        return new PatchFile(path, name, IsOpeningFile(path), entries);
    }

    private static bool Read(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
        {
            throw new JsonException("the file ends too early");
        }

        return true;
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type, string message)
    {
        if (!reader.Read() || reader.TokenType != type)
        {
            throw new JsonException(message);
        }
    }

    // The serializer's messages end with a path and position that the fault already carries.
    private static string Tidy(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private sealed class LineIndex
    {
        private readonly List<long> _starts = [0];

        public LineIndex(byte[] utf8)
        {
            for (var i = 0; i < utf8.Length; i++)
            {
                if (utf8[i] == (byte)'\n')
                {
                    _starts.Add(i + 1);
                }
            }
        }

        public int LineOf(long offset)
        {
            var index = _starts.BinarySearch(offset);
            return (index >= 0 ? index : ~index - 1) + 1;
        }
    }
}
