using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;

namespace Zendry;

/// <summary>The work pool campaign code hands its slow steps to: the engine's own when one is registered.</summary>
internal static class BackgroundWork
{
    // Used when the engine has none (a bare test host); the pool holds no state, so one instance serves all.
    private static readonly WorkPool Fallback = new();

    public static IWorkPool Of(Engine engine) => engine.TryGetService<IWorkPool>() ?? Fallback;
}
