using PoleRunner.Game.Content.Worlds;

namespace PoleRunner.Game.Content;

/// <summary>
/// What scene 0 is built from: the tuning, the two patch sets and the worlds. The game builds from the
/// shipped files; a test hands in a small set of its own to build the same scene.
/// </summary>
public sealed record SceneContent(Tuning Tuning, PatchSet Easy, PatchSet Hard, WorldsFile Worlds)
{
    /// <summary>The shipped content, read once per process.</summary>
    public static SceneContent Shipped => new(ContentLibrary.Tuning, ContentLibrary.Easy, ContentLibrary.Hard, WorldCatalog.Shipped);
}
