/*
 * Checks how many particles an effect holds after bursts, timed emission, ageing and clearing, and
 * that particle storage is reused and grown correctly. Effects come from NewEffect, and time
 * passes only when the host steps.
 */
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Tests.Core;

namespace PoleRunner.Platform.Tests.Rendering;

public sealed class ParticleEffectTests
{
    private readonly HeadlessHost _host = HostFactory.Strict();

    /// <summary>
    /// Emission is off by default, so counts come from bursts alone; setup runs last and can
    /// override that.
    /// </summary>
    private ParticleEffect NewEffect(Action<ParticleEffect>? setup = null) =>
        _host.Engine.Create("fx").AddComponent<ParticleEffect>(p =>
        {
            p.EmissionRate = 0;
            p.Lifetime = 1f;
            setup?.Invoke(p);
        });

    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    [InlineData(5000)] // capped
    public void ABurstEmitsThatManyAtOnce(int count)
    {
        var fx = NewEffect();
        fx.Emit(count);
        Assert.Equal(Math.Min(count, 4096), fx.AliveCount);
        Assert.True(fx.IsPlaying);
        Assert.False(fx.IsEmitting);
    }

    [Fact]
    public void ParticlesLiveTheirLifetimeThenTheEffectStopsPlaying()
    {
        var fx = NewEffect();
        fx.Emit(20);
        _host.Step(30);
        Assert.True(fx.AliveCount > 0);
        _host.Step(60); // the longest life is 1.3 times the lifetime
        Assert.Equal(0, fx.AliveCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void PlayBurstsThenEmitsOverItsDuration()
    {
        var fx = NewEffect(p =>
        {
            p.BurstOnPlay = 5;
            p.EmissionRate = 60;
            p.Duration = 0.5f;
            p.Lifetime = 10f;
        });
        fx.Play();
        Assert.Equal(5, fx.AliveCount);
        _host.Step(30);
        Assert.False(fx.IsEmitting);
        // The burst gives 5 and 60 per second over 0.5 seconds adds 30; one either way allows for
        // rounding at the frame edges. The long lifetime keeps particles from dying before the
        // count.
        Assert.InRange(fx.AliveCount, 34, 36);
        fx.Clear();
        Assert.False(fx.IsPlaying);
        Assert.Equal(1, fx.PlayCount);
    }

    [Fact]
    public void ADestroyedEffectsParticlesGoToTheNextEffectWithoutItsOldParticles()
    {
        var first = NewEffect();
        first.Emit(40);
        _host.Engine.Destroy(first.Owner);
        // Lets the destruction take effect, so the freed array is there for the next effect.
        _host.Step();

        var next = NewEffect();
        Assert.Equal(0, next.AliveCount);
        var before = GC.GetAllocatedBytesForCurrentThread();
        next.Emit(40);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1024, $"the burst allocated {allocated} B instead of taking the freed array");
        Assert.Equal(40, next.AliveCount);
        // An age above zero would betray a particle left over from the first effect.
        Assert.All(next.Particles.ToArray(), p => Assert.Equal(0f, p.Age));
    }

    [Fact]
    public void GrowingKeepsTheLiveParticles()
    {
        var fx = NewEffect(p => p.Lifetime = 10f);
        fx.Emit(10);
        _host.Step();
        fx.Emit(30); // past the first array's length: a larger one takes over
        Assert.Equal(40, fx.AliveCount);
        // Only the first ten have lived through a step, so finding them aged shows that growing
        // copied them and did not start them afresh.
        Assert.Equal(10, fx.Particles.ToArray().Count(p => p.Age > 0));
    }
}
