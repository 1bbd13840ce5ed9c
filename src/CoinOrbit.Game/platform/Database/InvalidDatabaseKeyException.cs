/*
 * Derives from ArgumentException, so a caller that catches that type for malformed JSON also
 * catches refused keys and paths, with the argument's name where one was given.
 */
namespace CoinOrbit.Platform.Database;

/// <summary>A key or path that the database does not accept.</summary>
public sealed class InvalidDatabaseKeyException : ArgumentException
{
    public InvalidDatabaseKeyException()
    {
    }

    public InvalidDatabaseKeyException(string message)
        : base(message)
    {
    }

    public InvalidDatabaseKeyException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public InvalidDatabaseKeyException(string message, string? paramName)
        : base(message, paramName)
    {
    }
}
