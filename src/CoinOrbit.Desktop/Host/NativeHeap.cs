using System.Runtime.InteropServices;

namespace CoinOrbit.Desktop.Host;

/// <summary>
/// How glibc's allocator serves the game's native code (the GL driver, raylib, SQLite, the
/// sockets); elsewhere than glibc nothing changes.
/// </summary>
internal static partial class NativeHeap
{
    private const int ArenaMax = -8; // M_ARENA_MAX
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    /// <summary>
    /// Blocks of this size and more get pages of their own, which go back to the system when freed.
    /// Left to itself, glibc raises the bound to the largest block freed so far (a picture's levels,
    /// a driver's buffer), and then keeps every such block in a heap that never shrinks.
    /// </summary>
    public const int OwnPagesFrom = 128 * 1024;

    /// <summary>Call before the threads start.</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // every thread that allocates natively would get a heap of its own, up to eight per
            // core, and keep what it touched; the game's few such threads share a couple instead
            MallOpt(ArenaMax, 2);
            MallOpt(MmapThreshold, OwnPagesFrom);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
