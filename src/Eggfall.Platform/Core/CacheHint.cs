using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Eggfall.Platform;

/// <summary>
/// Asks the processor to start loading an object that a loop over thousands of objects will reach a
/// few steps later. With 8,000 falling objects a frame's loops are bound by waiting on memory, one
/// object at a time; loading ahead lets those waits overlap. Only a hint: it reads nothing and can
/// never fault, so an object moved or dropped in the meantime does no harm.
/// </summary>
internal static class CacheHint
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o)
    {
        if (o is null || !Sse.IsSupported) return;
        Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));
    }

    /// <summary>The first three cache lines of the object, for objects with many fields.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void PrefetchWide(object? o)
    {
        if (o is null || !Sse.IsSupported) return;
        byte* at = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(at);
        Sse.Prefetch0(at + 64);
        Sse.Prefetch0(at + 128);
    }
}
