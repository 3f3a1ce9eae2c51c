using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Hints that an object will be read soon, for per-frame loops over a few hundred objects scattered in memory
/// (components, renderers, entities): asking a few iterations ahead lets their cache misses overlap instead of
/// stalling one after another. A hint only: it never faults, and does nothing where the processor has no such
/// instruction.
/// </summary>
public static class Prefetch
{
    /// <summary>The first <paramref name="lines"/> cache lines (64 bytes each) of <paramref name="obj"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? obj, int lines = 1)
    {
        if (!Sse.IsSupported || obj is null) return;
        // The reference is the object's address; the collector may move it right after, which only wastes the hint.
        byte* p = (byte*)Unsafe.As<object, nint>(ref obj);
        Sse.Prefetch0(p);
        for (int i = 1; i < lines; i++) Sse.Prefetch0(p + i * 64);
    }
}
