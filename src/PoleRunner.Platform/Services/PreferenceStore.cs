using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Platform.Services;

/// <summary>
/// The preference store kept as <c>prefs.json</c> in the data folder:
/// one JSON object <c>{"ints":{...},"floats":{...},"strings":{...}}</c>.
/// The engine calls <see cref="SaveIfChanged"/> at the end of every frame, which hands the write to a
/// worker thread, at most one every <see cref="WriteInterval"/>; <see cref="Save"/> writes at once, at quit.
/// Files are replaced atomically, so a crash mid-write leaves the previous file whole. A damaged file
/// keeps every value that still reads; the original is moved aside (never dropped) and the lost keys logged.
/// </summary>
public sealed class PreferenceStore : IPreferences
{
    /// <summary>Name of the file in the data folder.</summary>
    public const string FileName = "prefs.json";

    /// <summary>Shortest time between two background writes: changes within it are written together.</summary>
    public static readonly TimeSpan WriteInterval = TimeSpan.FromSeconds(0.5);

    // Far above any real store; a larger file is not ours (or a device that never ends).
    internal const int MaxFileBytes = 1 << 20;

    private const string IntsName = PreferenceFileReader.IntsName;
    private const string FloatsName = PreferenceFileReader.FloatsName;
    private const string StringsName = PreferenceFileReader.StringsName;

    private readonly object _gate = new();

    // Held for a whole write, so a write at quit waits for the background one and the two never share the temporary file.
    private readonly object _writeGate = new();
    private readonly BackgroundWrite _backgroundWrite;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Func<string, Stream>? _openTempFile;
    private long _version;
    private long _savedVersion;
    private bool _saveFailureLogged;
    private int _writeInFlight;
    private long _lastWriteStart;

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
        _backgroundWrite = new BackgroundWrite(this);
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
    /// <remarks>Waits for a background write in progress, then writes on the calling thread.</remarks>
    /// <exception cref="IOException">The file could not be written; the previous file is unchanged.</exception>
    public void Save()
    {
        lock (_writeGate)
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
    }

    /// <inheritdoc />
    /// <remarks>
    /// Returns at once: the write runs on a worker thread. A failed write is logged once until a write
    /// succeeds again, and retried at a later call.
    /// </remarks>
    public bool SaveIfChanged()
    {
        if (Volatile.Read(ref _writeInFlight) != 0 || !IsDirty)
        {
            return false;
        }

        var now = Stopwatch.GetTimestamp();
        if (_lastWriteStart != 0 && Stopwatch.GetElapsedTime(_lastWriteStart, now) < WriteInterval)
        {
            return false;
        }

        if (Interlocked.Exchange(ref _writeInFlight, 1) != 0)
        {
            return false;
        }

        _lastWriteStart = now;
        ThreadPool.UnsafeQueueUserWorkItem(_backgroundWrite, preferLocal: false);
        return true;
    }

    private void WriteInBackground()
    {
        try
        {
            Save();
            _saveFailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailureLogged)
            {
                _saveFailureLogged = true;
                Log.Line($"Preferences could not be saved to {FilePath}: {e.Message}");
            }
        }
        finally
        {
            Volatile.Write(ref _writeInFlight, 0);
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

    // A start reads at most MaxFileBytes. A store near that size (a file the reader took, of many keys or of
    // escaped text) is written compact and with its text unescaped, which is never longer than the file it was
    // read from; the indented form can be three times that, and the next start then refused the file whole.
    // A store too large even so is not written: the previous file, which a start reads, is kept.
    private byte[] Serialize()
    {
        var bytes = Serialize(indented: true);
        if (bytes.Length <= MaxFileBytes)
        {
            return bytes;
        }

        bytes = Serialize(indented: false);
        return bytes.Length <= MaxFileBytes ? bytes
            : throw new IOException($"the preferences take {bytes.Length} bytes, more than the {MaxFileBytes} a start reads; the stored file is kept as it was");
    }

    private byte[] Serialize(bool indented)
    {
        using var buffer = new MemoryStream();
        var options = new JsonWriterOptions { Indented = indented, Encoder = indented ? null : System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var json = new Utf8JsonWriter(buffer, options))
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

        byte[]? bytes;
        string? refusal;
        try
        {
            bytes = RegularFile.TryReadAll(FilePath, MaxFileBytes, out refusal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = null;
            refusal = e.Message;
        }

        if (bytes is null)
        {
            SetAside($"could not be read ({refusal})");
            return;
        }

        var file = PreferenceFileReader.Read(bytes);
        Copy(file.Ints, _ints);
        Copy(file.Floats, _floats);
        Copy(file.Strings, _strings);
        if (file.Whole)
        {
            return;
        }

        var what = file.BrokeOff ?? "holds values of the wrong kind";
        var dropped = file.Dropped.Count == 0 ? "" : $"; dropped {string.Join(", ", file.Dropped)}";
        var kept = file.BrokeOff is not null && file.Count > 0 ? " (later keys lost)" : "";
        if (SetAside($"could not be read in full ({what}{dropped}); kept {file.Count} value{(file.Count == 1 ? "" : "s")}{kept}") && file.Count > 0)
        {
            // The kept values go back on disk at once, so the next start finds them even after a crash.
            _version++;
            try
            {
                Save();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Line($"Preferences could not be saved to {FilePath}: {e.Message}");
            }
        }
    }

    private static void Copy<T>(Dictionary<string, T> from, Dictionary<string, T> into)
    {
        foreach (var (key, value) in from)
        {
            into[key] = value;
        }
    }

    // Moves the damaged file aside; false when it could not be moved (and saving is then blocked, so it is never overwritten).
    private bool SetAside(string problem)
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
            Log.Line($"Preferences file {FilePath} {problem}; moved to {asidePath}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveBlockedReason = $"the unreadable preferences file {FilePath} could not be moved aside";
            Log.Line($"Preferences file {FilePath} {problem}, nor moved aside ({e.Message}); "
                + "preferences will not be saved this run");
            return false;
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

    private sealed class BackgroundWrite(PreferenceStore store) : IThreadPoolWorkItem
    {
        public void Execute() => store.WriteInBackground();
    }
}
