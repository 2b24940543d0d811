using System.Runtime.ExceptionServices;

namespace PoleRunner.Platform.Models;

/// <summary>Runs a parse's work for each chunk (or partition): inline when there is one, on the thread pool otherwise.</summary>
internal static class ChunkWork
{
    /// <summary>
    /// Calls <paramref name="work"/> for 0 to <paramref name="count"/> - 1. A refusal (a crossed limit, a file
    /// that cannot be read or changed) comes out as itself, as it would from one thread, not wrapped.
    /// </summary>
    public static void Run(int count, Action<int> work)
    {
        if (count == 1)
        {
            work(0);
            return;
        }

        try
        {
            Parallel.For(0, count, work);
        }
        catch (AggregateException e) when (e.InnerExceptions.FirstOrDefault(x => x is InvalidDataException or IOException) is { } refusal)
        {
            ExceptionDispatchInfo.Throw(refusal);
        }
    }
}
