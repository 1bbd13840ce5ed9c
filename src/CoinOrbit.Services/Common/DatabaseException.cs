namespace CoinOrbit.Services.Common;

/// <summary>
/// A store's own failure to make a request (as opposed to the file system's): the operator
/// commands report it as a failed read or write, whichever store they run on.
/// </summary>
public abstract class DatabaseException : Exception
{
    protected DatabaseException(string message)
        : base(message)
    {
    }

    protected DatabaseException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
