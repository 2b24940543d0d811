using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;

namespace Zendry;

/// <summary>
/// Writes "campaigns.dat" on a worker: turning thousands of campaigns into JSON and flushing the file to disk
/// takes tens of milliseconds, which would stall the frame of every merge. Each write replaces the whole file,
/// so only the newest document waiting matters: one worker at a time writes whatever is newest, and a document
/// that a newer one overtook is never written. Writes of one writer therefore never land out of order.
/// </summary>
public sealed class StoredDocumentWriter(string path)
{
    private readonly object _gate = new();
    private DownloadDocumentFormat[]? _next;
    private Task _running = Task.CompletedTask;
    private bool _busy;

    /// <summary>Ends once every document handed over so far is on disk (or failed with a log line).</summary>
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

    /// <summary>Hands over the stored records of this moment; the array must not change afterwards.</summary>
    public void Write(IWorkPool pool, DownloadDocumentFormat[] records)
    {
        lock (_gate)
        {
            _next = records;
            if (_busy)
            {
                return;
            }

            _busy = true;
        }

        var run = pool.Run(Drain, "write " + path);
        lock (_gate)
        {
            _running = run;
        }
    }

    private void Drain()
    {
        while (true)
        {
            DownloadDocumentFormat[] records;
            lock (_gate)
            {
                if (_next is null)
                {
                    _busy = false;
                    return;
                }

                records = _next;
                _next = null;
            }

            try
            {
                FileManager.SetFile(path, CampaignJson.Write(new DownloadDataStructure { data = records }));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The campaigns stay in memory and are loaded; the next merge writes the file again.
                Log.Line($"campaigns not stored in {path}: {e.Message}");
            }
        }
    }
}
