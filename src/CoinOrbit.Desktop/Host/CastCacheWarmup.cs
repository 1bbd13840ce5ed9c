using System.Diagnostics.CodeAnalysis;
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

    /// <summary>
    /// Asks whether each type of the game's own assemblies is one of a few common kinds, the
    /// engine's component kinds among them; returns how many were asked. The game's types are
    /// the ones its frames cast, and mostly loaded anyway: the runtime library's thousands of
    /// types, asked about instead, cost about 2 MiB of type data.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only warms a cache: a type trimmed away is one question fewer.")]
    internal static int Run()
    {
        Type[] kinds =
        [
            typeof(IDisposable), typeof(System.Collections.IEnumerable), typeof(IComparable), typeof(IFormattable),
            typeof(ICloneable), typeof(IEquatable<int>), typeof(Attribute), typeof(Exception),
            typeof(Engine.Core.Component), typeof(Engine.UI.Graphic), typeof(Engine.UI.Selectable), typeof(Engine.UI.IPointerDownHandler),
            typeof(Engine.UI.IPointerUpHandler), typeof(Engine.UI.IPointerClickHandler), typeof(Engine.UI.IDragHandler), typeof(Engine.Physics.ITriggerHandler2D),
        ];
        Assembly[] assemblies =
        [
            typeof(Engine.Core.World).Assembly, typeof(Game.GameManager).Assembly,
            typeof(Services.Composition.GameApp).Assembly, typeof(CastCacheWarmup).Assembly,
        ];
        int asked = 0;
        foreach (var assembly in assemblies)
        {
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types; // only a frame's few bytes are at stake
            }

            foreach (var type in types)
            {
                if (type is null || type.ContainsGenericParameters) continue;
                foreach (var kind in kinds)
                {
                    _ = kind.IsAssignableFrom(type);
                    if (++asked >= Questions) return asked;
                }
            }
        }
        return asked;
    }
}
