namespace CoinOrbit.Platform.Database;

/// <summary>
/// What a write that nobody waits for is made from: the JSON is produced on the database's
/// worker, and the source is told when the database is done with it, so one source object can
/// serve save after save without anything new being made for each.
/// </summary>
public interface IDatabaseWriteSource
{
    /// <summary>The JSON to store; runs on the database's worker.</summary>
    string ProduceJson();

    /// <summary>The write is stored, or failed (and the database has logged why); the source may be reused. Runs on the worker.</summary>
    void Written(Exception? failure);
}
