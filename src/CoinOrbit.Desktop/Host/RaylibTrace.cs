using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CoinOrbit.Engine.Services;
using Raylib_cs;

namespace CoinOrbit.Desktop.Host;

/// <summary>
/// Raylib's own trace lines go to the game's log file instead of the console, where only lines
/// meant for the player belong. Lines from before the log exists wait for it.
/// </summary>
internal static unsafe partial class RaylibTrace
{
    private static readonly Lock Gate = new();
    private static readonly List<(LogLevel Level, string Text)> Early = new();
    private static EngineLog? _log;

    public static void Install() => Raylib.SetTraceLogCallback(&OnTrace);

    /// <summary>From now on lines go to <paramref name="log"/>'s file; the waiting ones first.</summary>
    public static void Attach(EngineLog log)
    {
        lock (Gate)
        {
            _log = log;
            foreach (var (level, text) in Early) log.WriteFileOnly(level, text);
            Early.Clear();
        }
    }

    /// <summary>Before the log closes: later lines are kept back instead.</summary>
    public static void Detach()
    {
        lock (Gate) _log = null;
    }

    /// <summary>When the game cannot start: what raylib said is shown after all.</summary>
    public static void Flush(TextWriter console)
    {
        lock (Gate)
        {
            foreach (var (_, text) in Early) console.WriteLine(LogLine.Escape(text));
            Early.Clear();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            const int size = 1024;
            byte* buffer = stackalloc byte[size];
            int written = VsnPrintf(buffer, size, format, args);
            string text = written < 0 ? Marshal.PtrToStringUTF8((nint)format) ?? "" : Marshal.PtrToStringUTF8((nint)buffer) ?? "";
            var tag = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => "WARNING",
                TraceLogLevel.Error => "ERROR",
                TraceLogLevel.Fatal => "FATAL",
                TraceLogLevel.Info => "INFO",
                _ => "DEBUG",
            };
            var logLevel = level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Info;
            string line = $"raylib {tag}: {text}";
            lock (Gate)
            {
                if (_log != null) _log.WriteFileOnly(logLevel, line);
                else if (Early.Count < 200) Early.Add((logLevel, line));
            }
        }
#pragma warning disable CA1031 // an exception must never unwind into native code
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
