namespace CoinOrbit.Platform.Database;

/// <summary>Values the database fills in itself when it applies a write.</summary>
public static class ServerValue
{
    /// <summary>
    /// Stands for the database's clock in milliseconds since the Unix epoch; stored as a number,
    /// never as this placeholder. In raw JSON it is written {".sv":"timestamp"}.
    /// </summary>
    public static readonly object Timestamp = new ServerTimestampPlaceholder();

    private sealed class ServerTimestampPlaceholder
    {
        public override string ToString() => "{\".sv\":\"timestamp\"}";
    }
}
