using System.Text;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using Microsoft.Win32.SafeHandles;

namespace CoinOrbit.Desktop.Host;

/// <summary>
/// For scripted window runs: after each frame, the file named by <see cref="Variable"/> holds the
/// frame's number and what a press at the pointer would reach, so a test script waits on the
/// game (a frame reached, a control ready under the pointer) instead of on the clock.
/// </summary>
/// <remarks>
/// The file is rewritten in place at a fixed length, one line each: <c>frame N</c>,
/// <c>pointer NAME</c> (the topmost shown graphic under the pointer, or <c>-</c>) and
/// <c>control NAME</c> (the nearest control above it that takes a press now, or <c>-</c>).
/// </remarks>
internal sealed class RunStateFile : IDisposable
{
    public const string Variable = "COINORBIT_TEST_STATE_FILE";
    private const int Length = 256;

    private readonly SafeFileHandle _file;
    private readonly byte[] _line = new byte[Length];

    private RunStateFile(SafeFileHandle file) => _file = file;

    /// <summary>The state file the environment asks for, or null in an ordinary run.</summary>
    public static RunStateFile? FromEnvironment()
    {
        string? path = Environment.GetEnvironmentVariable(Variable);
        return string.IsNullOrEmpty(path) ? null : Open(path);
    }

    /// <summary>Creates (or empties) the state file at <paramref name="path"/>.</summary>
    public static RunStateFile Open(string path) => new(File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite));

    public void Write(int frame, World world)
    {
        var hit = world.Events.Raycast(world.Input.mousePosition)?.gameObject;
        Span<byte> rest = _line;
        rest.Fill((byte)' ');
        rest[^1] = (byte)'\n';
        Put(ref rest, "frame ");
        frame.TryFormat(rest, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        rest = rest[n..];
        Put(ref rest, "\npointer ");
        Put(ref rest, hit?.name ?? "-");
        Put(ref rest, "\ncontrol ");
        Put(ref rest, ControlAt(hit)?.name ?? "-");
        Put(ref rest, "\n");
        RandomAccess.Write(_file, _line, 0);
    }

    /// <summary>The nearest control at or above <paramref name="hit"/>, when it takes a press now.</summary>
    private static GameObject? ControlAt(GameObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.isActiveAndEnabled) return s.IsInteractable() ? o : null;
        }
        return null;
    }

    private static void Put(ref Span<byte> rest, string text)
    {
        // the last byte stays the closing newline; a longer text is cut
        int room = rest.Length - 1;
        if (room <= 0) return;
        var chars = text.AsSpan(0, Math.Min(text.Length, room / 3));
        int n = Encoding.UTF8.GetBytes(chars, rest);
        rest = rest[n..];
    }

    public void Dispose() => _file.Dispose();
}
