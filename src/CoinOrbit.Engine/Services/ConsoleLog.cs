namespace CoinOrbit.Engine.Services;

/// <summary>Log lines to the console only: info to stdout, errors to stderr. For runs without a data folder.</summary>
public sealed class ConsoleLog : ILog
{
    public static ConsoleLog Instance { get; } = new();

    private readonly TimeProvider _time;

    public ConsoleLog(TimeProvider? time = null) => _time = time ?? TimeProvider.System;

    public void Info(string message) => Console.Out.WriteLine(LogLine.Format(_time.GetUtcNow(), LogLevel.Info, message));

    public void Error(string message) => Console.Error.WriteLine(LogLine.Format(_time.GetUtcNow(), LogLevel.Error, message));
}

/// <summary>Drops every line.</summary>
public sealed class NullLog : ILog
{
    public static NullLog Instance { get; } = new();

    private NullLog()
    {
    }

    public void Info(string message)
    {
    }

    public void Info(ReadOnlySpan<char> message)
    {
    }

    public void Error(string message)
    {
    }
}

/// <summary>Hands every line to each of several logs, in order.</summary>
public sealed class CompositeLog : ILog
{
    private readonly ILog[] _logs;

    public CompositeLog(params ILog[] logs)
    {
        ArgumentNullException.ThrowIfNull(logs);
        _logs = [.. logs];
    }

    public void Info(string message)
    {
        foreach (var log in _logs) log.Info(message);
    }

    public void Info(ReadOnlySpan<char> message)
    {
        foreach (var log in _logs) log.Info(message);
    }

    public void Error(string message)
    {
        foreach (var log in _logs) log.Error(message);
    }
}
