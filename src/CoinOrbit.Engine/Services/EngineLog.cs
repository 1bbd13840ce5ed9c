namespace CoinOrbit.Engine.Services;

/// <summary>
/// The game's log: every line goes to a file (appended, flushed per line) and to the console,
/// info to stdout and errors to stderr, and to any sinks added (tests capture lines that way).
/// Safe to call from any thread; a line is written whole or not at all.
/// </summary>
public sealed class EngineLog : ILog, IDisposable
{
    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private readonly TextWriter? _stdout;
    private readonly TextWriter? _stderr;
    private StreamWriter? _file;
    private ILog[] _sinks = [];
    private bool _fileFailureReported;
    private char[] _line = new char[256];

    /// <summary>Logs to the file (created with its folder when missing) and to the process console.</summary>
    public EngineLog(string logFilePath, TimeProvider? time = null)
        : this(logFilePath, Console.Out, Console.Error, time)
    {
    }

    /// <param name="logFilePath">null for no file.</param>
    /// <param name="stdout">where info lines go; null for none.</param>
    /// <param name="stderr">where error lines go; null for none.</param>
    public EngineLog(string? logFilePath, TextWriter? stdout, TextWriter? stderr, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _stdout = stdout;
        _stderr = stderr;
        FilePath = logFilePath is null ? null : Path.GetFullPath(logFilePath);
        if (FilePath != null) _file = OpenFile(FilePath);
    }

    /// <summary>The log for a data folder: <c>&lt;root&gt;/logs/coinorbit.log</c> and the console.</summary>
    public static EngineLog ForDataFolder(DataPaths paths, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return new EngineLog(paths.LogFile, time);
    }

    /// <summary>The full path of the log file, or null when this log has none.</summary>
    public string? FilePath { get; }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Info(ReadOnlySpan<char> message) => Write(LogLevel.Info, message, null, toConsole: true);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Every later line is also handed, unescaped, to the sink.</summary>
    public void AddSink(ILog sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILog sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public void Write(LogLevel level, string message) => Write(level, message, toConsole: true);

    /// <summary>A line for the log file (and sinks) only: native libraries' own chatter, not meant for the player.</summary>
    public void WriteFileOnly(LogLevel level, string message) => Write(level, message, toConsole: false);

    private void Write(LogLevel level, string message, bool toConsole) => Write(level, message ?? "", message ?? "", toConsole);

    /// <param name="text">The line's text.</param>
    /// <param name="asString">The same text as a string when the caller has one; else one is made only for sinks.</param>
    private void Write(LogLevel level, ReadOnlySpan<char> text, string? asString, bool toConsole)
    {
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            // the line is made in a buffer kept for it, so logging during play makes no garbage
            int length = LogLine.FormatInto(ref _line, now, level, text);
            var line = _line.AsSpan(0, length);
            WriteToFile(line);
            var console = !toConsole ? null : level == LogLevel.Error ? _stderr : _stdout;
            console?.WriteLine(line);
            if (_sinks.Length == 0) return;
            var message = asString ?? text.ToString();
            foreach (var sink in _sinks)
            {
                if (level == LogLevel.Error) sink.Error(message);
                else sink.Info(message);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void WriteToFile(ReadOnlySpan<char> line)
    {
        if (_file == null) return;
        try
        {
            _file.WriteLine(line);
        }
        catch (IOException ex)
        {
            // A full disk must not take the game down; say so once and keep the console going.
            if (!_fileFailureReported)
            {
                _fileFailureReported = true;
                _stderr?.WriteLine(LogLine.Format(_time.GetUtcNow(), LogLevel.Error,
                    $"Log file '{FilePath}' could not be written: {ex.Message}"));
            }
        }
    }

    private StreamWriter? OpenFile(string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) DataPaths.CreateFolder(folder);
            var options = new FileStreamOptions
            {
                Mode = FileMode.Append,
                Access = FileAccess.Write,
                Share = FileShare.ReadWrite | FileShare.Delete,
            };
            // The log names the player's e-mail: the user's eyes only.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = DataPaths.PrivateFileMode;
            var stream = new FileStream(path, options);
            return new StreamWriter(stream, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false))
            {
                AutoFlush = true,
                NewLine = "\n",
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _stderr?.WriteLine(LogLine.Format(_time.GetUtcNow(), LogLevel.Error,
                $"Log file '{path}' could not be opened: {ex.Message}; logging to the console only"));
            return null;
        }
    }
}
