using PoleRunner.Game.Content.Patches;
using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Game.Content;

/// <summary>
/// The shipped data, read once per process (every level load builds from it): the tuning and the two
/// patch sets. A patch file that cannot be read or fails the checks is reported line by line in the
/// diagnostic log and left out of its set.
/// </summary>
public static class ContentLibrary
{
    private static readonly Lazy<Tuning> LazyTuning = new(() => Tuning.Load(ContentPaths.TuningFile));
    private static readonly Lazy<PatchSet> LazyEasy = new(() => LoadSet("easy"));
    private static readonly Lazy<PatchSet> LazyHard = new(() => LoadSet("hard"));

    public static Tuning Tuning => LazyTuning.Value;

    public static PatchSet Easy => LazyEasy.Value;

    public static PatchSet Hard => LazyHard.Value;

    /// <summary>Reads and checks every file of a folder; faults are returned, not thrown.</summary>
    public static (PatchSet Set, IReadOnlyList<PatchFault> Faults) ReadSet(string folder, float patchSize)
    {
        var openings = new List<PatchFile>();
        var regular = new List<PatchFile>();
        var faults = new List<PatchFault>();
        foreach (var path in PatchLoader.SetFiles(folder))
        {
            PatchFile patch;
            try
            {
                patch = PatchLoader.Load(path);
            }
            catch (PatchFileException e)
            {
                faults.AddRange(e.Faults);
                continue;
            }

            var found = PatchValidator.Check(patch, patchSize);
            if (found.Count > 0)
            {
                faults.AddRange(found);
                continue;
            }

            (patch.IsOpening ? openings : regular).Add(patch);
        }

        return (new PatchSet(openings, regular), faults);
    }

    private static PatchSet LoadSet(string name)
    {
        var (set, faults) = ReadSet(ContentPaths.PatchFolder(name), Tuning.Track.PatchSize);
        foreach (var fault in faults)
        {
            Log.Line($"error in track patch {fault}");
        }

        if (set.Openings.Count == 0 || set.Regular.Count == 0)
        {
            throw new InvalidDataException($"The {name} patch set needs at least one opening and one regular patch");
        }

        return set;
    }
}

/// <summary>The opening and regular patches of one difficulty, each list in file-name order.</summary>
public sealed record PatchSet(IReadOnlyList<PatchFile> Openings, IReadOnlyList<PatchFile> Regular);
