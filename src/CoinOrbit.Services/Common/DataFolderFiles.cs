namespace CoinOrbit.Services.Common;

/// <summary>Names of files a store keeps in the data folder that code outside that store must know, too.</summary>
public static class DataFolderFiles
{
    /// <summary>The hosted database's outbox (SQLite): writes not yet taken by the server.</summary>
    public const string HostedOutbox = "firebase-outbox.db";
}
