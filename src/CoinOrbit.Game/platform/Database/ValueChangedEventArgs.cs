namespace CoinOrbit.Platform.Database;

/// <summary>A node's new value, or the error that ended the subscription's reads.</summary>
public sealed class ValueChangedEventArgs : EventArgs
{
    public ValueChangedEventArgs(DataSnapshot snapshot, string? databaseError = null)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        Snapshot = snapshot;
        DatabaseError = databaseError;
    }

    public DataSnapshot Snapshot { get; }

    /// <summary>Why the value could not be read; null when <see cref="Snapshot"/> is the value.</summary>
    public string? DatabaseError { get; }
}
