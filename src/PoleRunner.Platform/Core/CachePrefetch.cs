using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace PoleRunner.Platform.Core;

/// <summary>
/// Asks the processor to start loading an object's first cache lines. A loop over thousands of objects
/// that each lead to the next (behaviour, its transform, the transform's collider) waits on one memory
/// read after another; hinting the objects a few steps ahead lets those reads overlap. A hint only: it
/// changes nothing, and where the processor has no such instruction it does nothing.
/// </summary>
internal static class CachePrefetch
{
    /// <summary>Hints the first <paramref name="lines"/> 64-byte lines of an object (null: nothing).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? target, int lines)
    {
        if (target is null || !Sse.IsSupported)
        {
            return;
        }

        // The reference is the object's address; a moving collection between here and the use only makes
        // the hint useless.
        var address = (byte*)Unsafe.As<object, nint>(ref target);
        for (var i = 0; i < lines; i++)
        {
            Sse.Prefetch0(address + (i * 64));
        }
    }
}
