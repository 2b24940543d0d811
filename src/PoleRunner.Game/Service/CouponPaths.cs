using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;

namespace Zendry;

/// <summary>Paths in the persistent data folder, built as the folder's path followed by a stored path.</summary>
public static class CouponPaths
{
    /// <summary>The persistent data folder of the engine.</summary>
    public static string PersistentDataPath(Engine engine) => engine.GetService<DataFolder>().Path;

    /// <summary>The folder's path, "/" and one of <see cref="CouponConstants"/>' paths.</summary>
    public static string Of(Engine engine, string storedPath) => PersistentDataPath(engine) + CouponConstants.Slash + storedPath;

    /// <summary>The campaign's logo file.</summary>
    public static string Logo(Engine engine, string campaignId) =>
        Of(engine, CouponConstants.LogoPath) + CouponConstants.Slash + campaignId + CouponConstants.Slash + CouponConstants.LogoName;

    /// <summary>The campaign's model folder, ending in "/".</summary>
    public static string ModelFolder(Engine engine, string campaignId) =>
        Of(engine, CouponConstants.AssetBundlePath) + CouponConstants.Slash + campaignId + CouponConstants.Slash;
}
