using System.Runtime.InteropServices;

namespace CoinOrbit.Desktop.Host;

/// <summary>
/// glibc gives every thread that allocates natively a heap of its own, up to eight per core, and
/// keeps what each one touched. The game's few such threads (the GL driver's, SQLite's, the
/// sockets') do little of it, so they share a couple of heaps instead.
/// </summary>
internal static partial class MallocArenas
{
    private const int ArenaMax = -8; // M_ARENA_MAX

    /// <summary>Call before the threads start; elsewhere than glibc it does nothing.</summary>
    public static void Limit(int count)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(ArenaMax, count);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
