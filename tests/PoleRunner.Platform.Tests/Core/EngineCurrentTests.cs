/*
 * Checks that a thread which made an engine gets that one as current, even after another thread
 * makes a later one, and that a thread which made none still gets some engine. Joining each thread
 * before asserting makes its result visible here.
 */
using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Tests.Core;

public sealed class EngineCurrentTests
{
    [Fact]
    public void EachThreadSeesTheEngineItMadeAndOthersSeeTheLatest()
    {
        var mine = HostFactory.Strict();
        Engine? seenThere = null;
        Engine? madeThere = null;
        var other = new Thread(() =>
        {
            madeThere = new HeadlessHost().Engine;
            seenThere = Engine.Current;
        });
        other.Start();
        other.Join();

        Assert.Same(madeThere, seenThere);
        Assert.Same(mine.Engine, Engine.Current);
        Engine? seenOnPool = null;
        var pool = new Thread(() => seenOnPool = Engine.Current);
        pool.Start();
        pool.Join();
        Assert.NotNull(seenOnPool);
    }
}
