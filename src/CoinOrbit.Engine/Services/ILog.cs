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

    /// <summary>An info line made in a kept buffer; a log that writes it as it stands makes no string of it.</summary>
    void Info(ReadOnlySpan<char> message) => Info(message.ToString());
}
