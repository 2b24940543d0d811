using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;

namespace Zendry;

/// <summary>
/// Writes one stored file ("campaigns.dat", "unlockedCoupon.dat") on a worker: turning thousands of records
/// into JSON and flushing the file to disk takes milliseconds to tens of milliseconds, which would stall the
/// frame of every merge or earned coupon. Each write replaces the whole file, so only the newest content
/// waiting matters: one worker at a time writes whatever is newest, content that newer content overtook is
/// never written, and the writes of one writer never land out of order.
/// </summary>
public sealed class LatestFileWriter
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, LatestFileWriter> Writers = new(StringComparer.Ordinal);

    private readonly string _path;
    private readonly object _gate = new();
    private Func<string>? _next;
    private Task _running = Task.CompletedTask;
    private bool _busy;

    private LatestFileWriter(string path) => _path = path;

    /// <summary>
    /// The one writer of a file, shared by every behaviour that writes it: a behaviour of the next level must
    /// not race the writes of the one before it. Read the file only once <see cref="Written"/> has ended.
    /// </summary>
    public static LatestFileWriter For(string path) => Writers.GetOrAdd(Path.GetFullPath(path), p => new LatestFileWriter(p));

    /// <summary>Ends once everything handed over so far is on disk (or failed with a log line).</summary>
    public Task Written
    {
        get
        {
            lock (_gate)
            {
                return _running;
            }
        }
    }

    /// <summary>
    /// Hands over the file's new content, as a function run on the worker that gives the text; what it reads
    /// must not change afterwards (the records are arrays that are replaced, never changed in place).
    /// </summary>
    public void Write(IWorkPool pool, Func<string> content)
    {
        lock (_gate)
        {
            _next = content;
            if (_busy)
            {
                return;
            }

            _busy = true;
        }

        var run = pool.Run(Drain, "write " + _path);
        lock (_gate)
        {
            _running = run;
        }
    }

    private void Drain()
    {
        while (true)
        {
            Func<string> content;
            lock (_gate)
            {
                if (_next is null)
                {
                    _busy = false;
                    return;
                }

                content = _next;
                _next = null;
            }

            try
            {
                FileManager.SetFile(_path, content());
            }
            catch (Exception e)
            {
                // Whatever failed, the writer must go on: the records stay in memory and the next change writes again.
                Log.Line($"{Path.GetFileName(_path)} not written: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
