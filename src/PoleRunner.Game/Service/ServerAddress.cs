using PoleRunner.Platform.Core;

namespace Zendry;

/// <summary>Lets a sending routine wait while an embedded campaign server is still starting.</summary>
public static class ServerAddress
{
    /// <summary>True while the engine's campaign server address is not known yet.</summary>
    public static bool IsPending(Engine engine) => engine.TryGetService<CouponServiceOptions>()?.IsPending == true;

    /// <summary>A wait that ends once the address is known (or known to be none).</summary>
    public static WaitUntil Known(Engine engine) => Wait.Until(() => !IsPending(engine));
}
