using System.Reflection;

namespace CoinOrbit.Desktop.Host;

/// <summary>
/// The runtime keeps one process-wide cache of type-cast answers (is this type a that?), and
/// grows it, by allocating a table twice the size, on whichever thread adds an answer to a full
/// part of it; once at its largest it only replaces answers. A frame that casts in a new way,
/// a screen shown for the first time, could so pay tens of kilobytes on the main thread. Asking
/// a few thousand such questions on a pool thread while the window opens takes the cache to
/// its largest before the first frame.
/// </summary>
internal static class CastCacheWarmup
{
    /// <summary>Questions asked: twice what the runtime's largest cache holds, so it is surely reached.</summary>
    public const int Questions = 8192;

    public static void Start() => ThreadPool.UnsafeQueueUserWorkItem(static _ => Run(), null);

    /// <summary>Asks whether each type of the runtime's own library is one of a few common kinds; returns how many were asked.</summary>
    internal static int Run()
    {
        Type[] kinds =
        [
            typeof(IDisposable), typeof(System.Collections.IEnumerable), typeof(IComparable), typeof(IFormattable),
            typeof(ICloneable), typeof(IEquatable<int>), typeof(Attribute), typeof(Exception),
        ];
        int asked = 0;
        try
        {
            foreach (var type in typeof(object).Assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var kind in kinds)
                {
                    _ = kind.IsAssignableFrom(type);
                    if (++asked >= Questions) return asked;
                }
            }
        }
        catch (ReflectionTypeLoadException)
        {
            // only a frame's few bytes are at stake
        }
        return asked;
    }
}
