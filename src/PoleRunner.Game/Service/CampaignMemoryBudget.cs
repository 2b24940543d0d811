using PoleRunner.Platform.Diagnostics;

namespace Zendry;

/// <summary>
/// What all loaded campaigns may hold together: logo pixels and model text. A loaded campaign keeps its logo
/// and its model until the app ends, and a server may list thousands of campaigns, each with a large logo
/// and model: past the budget a campaign is loaded with a blank logo or without a model, with one log line.
/// Taken from workers, so the counts change atomically.
/// </summary>
public sealed class CampaignMemoryBudget(long logoPixels = CampaignMemoryBudget.DefaultLogoPixels, long modelBytes = CampaignMemoryBudget.DefaultModelBytes)
{
    /// <summary>16 Mi pixels (64 MiB as RGBA): every stored campaign with a logo of 256 x 256, or four of the largest size.</summary>
    public const long DefaultLogoPixels = 16L << 20;

    /// <summary>128 MiB of OBJ text, a few million triangles in all.</summary>
    public const long DefaultModelBytes = 128L << 20;

    private long _logoPixelsLeft = logoPixels;
    private long _modelBytesLeft = modelBytes;

    /// <summary>Takes the pixels of a logo of this size, or writes one line and gives false when too few are left.</summary>
    public bool TakeLogo(int width, int height, string what) => Take(ref _logoPixelsLeft, (long)width * height, $"logo {what} not loaded: {width}x{height} pixels are over what is left for logos");

    /// <summary>Gives back the pixels of a logo that was not kept after all.</summary>
    public void ReturnLogo(int width, int height) => Interlocked.Add(ref _logoPixelsLeft, (long)width * height);

    /// <summary>Takes the bytes of a model's OBJ file, or writes one line and gives false when too few are left.</summary>
    public bool TakeModel(long objBytes, string what) => Take(ref _modelBytesLeft, objBytes, $"model {what} not loaded: its {objBytes}-byte OBJ file is over what is left for models");

    private static bool Take(ref long left, long amount, string refusal)
    {
        if (Interlocked.Add(ref left, -amount) >= 0)
        {
            return true;
        }

        Interlocked.Add(ref left, amount);
        Log.Line(refusal);
        return false;
    }
}
