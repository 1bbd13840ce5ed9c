namespace CoinOrbit.Engine.Services;

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>Records every line (unescaped) so tests can assert what was logged. Thread-safe.</summary>
public sealed class LogCapture : ILog
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();

    public void Info(string message) => Add(LogLevel.Info, message);

    public void Error(string message) => Add(LogLevel.Error, message);

    /// <summary>A snapshot of the lines so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate) return _entries.ToArray();
        }
    }

    public IReadOnlyList<string> Infos => TextsOf(LogLevel.Info);

    public IReadOnlyList<string> Errors => TextsOf(LogLevel.Error);

    /// <summary>Whether a line of that level contains the text (ordinal).</summary>
    public bool Contains(LogLevel level, string text)
    {
        lock (_gate) return _entries.Exists(e => e.Level == level && e.Text.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Whether any line of any level contains the text (ordinal).</summary>
    public bool ContainsAnywhere(string text)
    {
        lock (_gate) return _entries.Exists(e => e.Text.Contains(text, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    private void Add(LogLevel level, string message)
    {
        lock (_gate) _entries.Add(new LogEntry(level, message ?? ""));
    }

    private string[] TextsOf(LogLevel level)
    {
        lock (_gate) return _entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();
    }
}
