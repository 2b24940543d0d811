using System.Globalization;
using System.Text.Json;
using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Platform.Services;

/// <summary>
/// The preference store kept as <c>prefs.json</c> in the data folder:
/// one JSON object <c>{"ints":{...},"floats":{...},"strings":{...}}</c>.
/// The engine calls <see cref="SaveIfChanged"/> at the end of every frame and <see cref="Save"/> at quit.
/// Files are replaced atomically, so a crash mid-write leaves the previous file whole; a file that
/// cannot be read is moved aside (never dropped) and the store starts empty.
/// </summary>
public sealed class PreferenceStore : IPreferences
{
    /// <summary>Name of the file in the data folder.</summary>
    public const string FileName = "prefs.json";

    private const string IntsName = "ints";
    private const string FloatsName = "floats";
    private const string StringsName = "strings";

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Func<string, Stream>? _openTempFile;
    private long _version;
    private long _savedVersion;
    private bool _saveFailureLogged;

    // Set when an unreadable file could not be moved aside: saving would overwrite it.
    private string? _saveBlockedReason;

    /// <summary>Loads the store from <see cref="FileName"/> in <paramref name="folder"/> (created when missing).</summary>
    public PreferenceStore(string folder)
        : this(folder, null)
    {
    }

    /// <summary>Opens the temporary file through <paramref name="openTempFile"/>, so tests can fail a write part way.</summary>
    internal PreferenceStore(string folder, Func<string, Stream>? openTempFile)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, FileName);
        _openTempFile = openTempFile;
        Load();
    }

    /// <summary>Full path of the preferences file.</summary>
    public string FilePath { get; }

    /// <inheritdoc />
    public bool IsDirty
    {
        get
        {
            lock (_gate)
            {
                return _version != _savedVersion;
            }
        }
    }

    /// <inheritdoc />
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _ints.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    /// <inheritdoc />
    public void SetInt(string key, int value) => Set(_ints, key, value);

    /// <inheritdoc />
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _floats.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    /// <inheritdoc />
    public void SetFloat(string key, float value) => Set(_floats, key, value);

    /// <inheritdoc />
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _strings.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    /// <inheritdoc />
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(_strings, key, value);
    }

    /// <inheritdoc />
    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
        }
    }

    /// <inheritdoc />
    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (RemoveEverywhere(key))
            {
                _version++;
            }
        }
    }

    /// <inheritdoc />
    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_ints.Count + _floats.Count + _strings.Count == 0)
            {
                return;
            }

            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            _version++;
        }
    }

    /// <inheritdoc />
    /// <exception cref="IOException">The file could not be written; the previous file is unchanged.</exception>
    public void Save()
    {
        byte[] bytes;
        long version;
        lock (_gate)
        {
            if (_saveBlockedReason is not null)
            {
                throw new IOException(_saveBlockedReason);
            }

            bytes = Serialize();
            version = _version;
        }

        if (_openTempFile is null)
        {
            AtomicFile.WriteAllBytes(FilePath, bytes);
        }
        else
        {
            AtomicFile.WriteAllBytes(FilePath, bytes, _openTempFile);
        }

        lock (_gate)
        {
            // A change made while the bytes were being written stays dirty for the next save.
            _savedVersion = Math.Max(_savedVersion, version);
        }
    }

    /// <inheritdoc />
    /// <remarks>A failed save is logged once until a save succeeds again, and retried at the next call.</remarks>
    public bool SaveIfChanged()
    {
        if (!IsDirty)
        {
            return false;
        }

        try
        {
            Save();
            _saveFailureLogged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailureLogged)
            {
                _saveFailureLogged = true;
                Log.Line($"Preferences could not be saved to {FilePath}: {e.Message}");
            }

            return false;
        }
    }

    private void Set<T>(Dictionary<string, T> target, string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (target.TryGetValue(key, out var old) && EqualityComparer<T>.Default.Equals(old, value))
            {
                return;
            }

            RemoveEverywhere(key);
            target[key] = value;
            _version++;
        }
    }

    private bool RemoveEverywhere(string key) =>
        _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartObject(IntsName);
            foreach (var (key, value) in _ints)
            {
                json.WriteNumber(key, value);
            }

            json.WriteEndObject();
            json.WriteStartObject(FloatsName);
            foreach (var (key, value) in _floats)
            {
                if (float.IsFinite(value))
                {
                    json.WriteNumber(key, value);
                }
                else
                {
                    // JSON numbers cannot hold these; the named literals read back the same.
                    json.WriteString(key, value.ToString(CultureInfo.InvariantCulture));
                }
            }

            json.WriteEndObject();
            json.WriteStartObject(StringsName);
            foreach (var (key, value) in _strings)
            {
                json.WriteString(key, value);
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Load()
    {
        // A temporary file left by a write that never finished holds nothing the store needs.
        TryDeleteFile(FilePath + AtomicFile.TempSuffix);
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            Parse(File.ReadAllBytes(FilePath));
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            SetAside(e.Message);
        }
    }

    private void Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the file does not hold a JSON object");
        }

        foreach (var (key, value) in Section(root, IntsName))
        {
            _ints[key] = value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
                ? number
                : throw new FormatException($"int \"{key}\" is not a 32-bit whole number");
        }

        foreach (var (key, value) in Section(root, FloatsName))
        {
            _floats[key] = ReadFloat(key, value);
        }

        foreach (var (key, value) in Section(root, StringsName))
        {
            _strings[key] = value.ValueKind == JsonValueKind.String
                ? value.GetString()!
                : throw new FormatException($"string \"{key}\" is not a string");
        }
    }

    private static IEnumerable<(string Key, JsonElement Value)> Section(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var section))
        {
            yield break;
        }

        if (section.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"\"{name}\" is not an object");
        }

        foreach (var property in section.EnumerateObject())
        {
            yield return (property.Name, property.Value);
        }
    }

    private static float ReadFloat(string key, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number))
        {
            return number;
        }

        if (value.ValueKind == JsonValueKind.String)
        {
            switch (value.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }

        throw new FormatException($"float \"{key}\" is not a number");
    }

    private void SetAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var asidePath = $"{FilePath}.corrupt-{stamp}";
        for (var n = 2; File.Exists(asidePath); n++)
        {
            asidePath = $"{FilePath}.corrupt-{stamp}-{n}";
        }

        try
        {
            File.Move(FilePath, asidePath);
            Log.Line($"Preferences file {FilePath} could not be read ({reason}); moved to {asidePath}, starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveBlockedReason = $"the unreadable preferences file {FilePath} could not be moved aside";
            Log.Line($"Preferences file {FilePath} could not be read ({reason}) nor moved aside ({e.Message}); "
                + "preferences will not be saved this run");
        }
    }

    private static void TryDeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Leftover temporary file {path} could not be removed: {e.Message}");
        }
    }
}
