namespace PoleRunner.Platform.Services;

/// <summary>
/// The preference store: small named values (ints, floats, strings) that live across runs.
/// A key holds one value of one type; setting it with another type replaces it.
/// </summary>
public interface IPreferences
{
    /// <summary>True when a value was changed and is not yet on disk.</summary>
    bool IsDirty { get; }

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores an int under <paramref name="key"/>.</summary>
    void SetInt(string key, int value);

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>Stores a float under <paramref name="key"/>.</summary>
    void SetFloat(string key, float value);

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores a string under <paramref name="key"/>.</summary>
    void SetString(string key, string value);

    /// <summary>True when a value of any type is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>Removes the value stored under <paramref name="key"/>, if any.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every stored value.</summary>
    void DeleteAll();

    /// <summary>Writes the values to storage now, on the calling thread (at quit).</summary>
    void Save();

    /// <summary>
    /// Starts a save when something changed since the last one, without waiting for the disk; the engine
    /// calls this at the end of every frame. A failure is logged rather than thrown. Returns true when a
    /// save was started.
    /// </summary>
    bool SaveIfChanged();
}
