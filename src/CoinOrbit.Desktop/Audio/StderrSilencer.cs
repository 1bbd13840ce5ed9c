/*
 * Swaps file descriptor 2 for /dev/null through libc and puts it back on dispose. Begin runs the
 * constructor, which keeps a duplicate of the old descriptor; Dispose copies that duplicate back
 * over 2 and closes it. The swap holds for the whole process, so managed writes to stderr are lost
 * too until Dispose runs.
 */
using System.Runtime.InteropServices;

namespace CoinOrbit.Desktop.Audio;

/// <summary>Points the process's native stderr at /dev/null for a moment (native libraries' chatter).</summary>
internal sealed partial class StderrSilencer : IDisposable
{
    /// <summary>
    /// A negative value tells Dispose there is nothing to restore, as on systems other than Linux.
    /// </summary>
    private readonly int _saved = -1;

    private StderrSilencer()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int devnull = Open("/dev/null", 1);
            if (devnull < 0) return;
            _saved = Dup(2);
            Dup2(devnull, 2);
            Close(devnull);
        }
        catch (DllNotFoundException) { _saved = -1; }
    }

    public static StderrSilencer Begin() => new();

    public void Dispose()
    {
        if (_saved < 0) return;
        Dup2(_saved, 2);
        Close(_saved);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
