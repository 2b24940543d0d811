using System.Collections.Concurrent;

namespace Zendry;

/// <summary>
/// The logo files that could not be loaded in this run, each known by its path, length and last write time.
/// Loading passes that overlap reach the same campaign together, and each one read, decoded and logged a bad
/// logo again; now the first one does and the others pass it over. A file written anew since (a fresh
/// download) is read again. Used from workers: one load of a path runs at a time.
/// </summary>
public sealed class UnloadableLogos
{
    private readonly ConcurrentDictionary<string, PathState> _paths = new(StringComparer.Ordinal);

    /// <summary>
    /// Gives the bytes of the file at <paramref name="path"/> to <paramref name="load"/>, unless there is no file
    /// or this same file failed before. <paramref name="load"/> gives false when the file itself cannot be a
    /// logo; true when it was loaded or refused for a reason outside the file, which is tried again next time.
    /// </summary>
    public void Load(string path, Func<byte[], bool> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        var state = _paths.GetOrAdd(path, _ => new PathState());
        lock (state)
        {
            var file = new FileInfo(path);
            if (!file.Exists)
            {
                return;
            }

            // Taken before the read: a file replaced during the read is then never remembered under the new stamp.
            var stamp = (file.Length, file.LastWriteTimeUtc);
            if (state.Failed == stamp)
            {
                return;
            }

            state.Failed = load(File.ReadAllBytes(path)) ? null : stamp;
        }
    }

    private sealed class PathState
    {
        public (long Length, DateTime Written)? Failed;
    }
}
