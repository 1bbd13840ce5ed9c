namespace CoinOrbit.Engine.Services;

public enum LogLevel
{
    Info,
    Error,
}

/// <summary>The engine's log: info and error lines, to a file and the console.</summary>
public interface ILog
{
    void Info(string message);
    void Error(string message);

    /// <summary>An info line given as characters; a log that can write them as they are makes no string.</summary>
    void Info(ReadOnlySpan<char> message) => Info(message.ToString());
}
