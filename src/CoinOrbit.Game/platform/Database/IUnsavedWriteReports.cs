namespace CoinOrbit.Platform.Database;

/// <summary>
/// A database whose server can refuse to take the player's writes for a while for a reason that
/// is not their content (a wrong address, the database switched off): it keeps them on this
/// device, sends them again later, and says so here, on the main thread, so the game can tell
/// the player.
/// </summary>
public interface IUnsavedWriteReports
{
    event EventHandler<UnsavedWritesEventArgs>? WritesKept;
}

/// <summary>Which write the server turned away, and how.</summary>
public sealed class UnsavedWritesEventArgs(string path, int status) : EventArgs
{
    /// <summary>What the game shows the player.</summary>
    public const string PlayerNotice = "Your progress could not be saved to the server. It is kept on this device.";

    /// <summary>The path of the oldest write kept ("" for the root).</summary>
    public string Path { get; } = path;

    /// <summary>The server's HTTP status.</summary>
    public int Status { get; } = status;
}
