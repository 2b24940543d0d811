namespace PoleRunner.Game.Content;

/// <summary>Where the shipped data files are: Content/Data beside the game's assembly.</summary>
public static class ContentPaths
{
    /// <summary>The data folder shipped with the game.</summary>
    public static string DataFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Data");

    /// <summary>The tuning file.</summary>
    public static string TuningFile => Path.Combine(DataFolder, "tuning.json");

    /// <summary>The folder of one patch set ("easy" or "hard").</summary>
    public static string PatchFolder(string set) => Path.Combine(DataFolder, "Patches", set);
}
