using PoleRunner.Platform.Services;

namespace PoleRunner.Campaigns.Tests.Service;

/// <summary>Background work that runs only when the test says so.</summary>
internal sealed class HeldWorkPool : IWorkPool
{
    private readonly Queue<(Action Work, TaskCompletionSource Done)> _queue = new();

    public int Waiting => _queue.Count;

    public Task Run(Action work, string description)
    {
        var done = new TaskCompletionSource();
        _queue.Enqueue((work, done));
        return done.Task;
    }

    /// <summary>Runs the waiting work and any work it queues in turn, until none is left.</summary>
    public void RunAll()
    {
        while (_queue.TryDequeue(out var item))
        {
            item.Work();
            item.Done.SetResult();
        }
    }

    /// <summary>Runs only the work waiting now; work queued meanwhile waits for the next call.</summary>
    public void RunWaiting()
    {
        var count = _queue.Count;
        for (var i = 0; i < count; i++)
        {
            var (work, done) = _queue.Dequeue();
            work();
            done.SetResult();
        }
    }
}
