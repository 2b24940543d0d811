using PoleRunner.Platform.Services;

/// <summary>
/// The stored level and coin balance as the game reads and raises them: a hand-edited or damaged store
/// cannot make the level negative, and a balance near the largest int stops there instead of wrapping.
/// </summary>
internal static class StoredProgress
{
    public const string LevelKey = "Level";
    public const string CoinsKey = "Coins";

    /// <summary>The zero-based level index; a negative stored value reads as the first level.</summary>
    public static int Level(IPreferences prefs) => Math.Max(0, prefs.GetInt(LevelKey, 0));

    /// <summary>Stores the next level.</summary>
    public static void RaiseLevel(IPreferences prefs) => prefs.SetInt(LevelKey, Saturate((long)Level(prefs) + 1));

    /// <summary>Adds to the coin balance, stopping at the int range's ends.</summary>
    public static void AddCoins(IPreferences prefs, int amount) =>
        prefs.SetInt(CoinsKey, Saturate((long)prefs.GetInt(CoinsKey, 0) + amount));

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
