using System.Text.Json;

namespace CoinOrbit.Services.Embedded.Store;

/// <summary>One purchase the local store has taken.</summary>
public sealed class StoreReceipt
{
    public string transactionId { get; set; } = "";

    public string productId { get; set; } = "";

    /// <summary>"Pending" until the game confirms it.</summary>
    public string state { get; set; } = ReceiptBook.Pending;

    /// <summary>When it was bought, ms since the Unix epoch.</summary>
    public long purchasedAt { get; set; }
}

/// <summary>
/// The local store's unfinished receipts, in a file of the data folder. Every change replaces the
/// file atomically and reaches the disk before the call returns, so a crash leaves either the old
/// or the new list. Finished receipts are dropped.
/// </summary>
public sealed class ReceiptBook
{
    public const string FileName = "store-receipts.json";
    public const string Pending = "Pending";

    private readonly string _path;
    private readonly List<StoreReceipt> _receipts;

    public ReceiptBook(string folder, out string? error)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _path = Path.Combine(folder, FileName);
        _receipts = Load(_path, out error);
    }

    public string FilePath => _path;

    public IReadOnlyList<StoreReceipt> Unfinished => _receipts;

    public void Add(StoreReceipt receipt)
    {
        ArgumentNullException.ThrowIfNull(receipt);
        _receipts.Add(receipt);
        try
        {
            Save();
        }
        catch
        {
            _receipts.Remove(receipt);
            throw;
        }
    }

    /// <summary>Finishes the receipt; false when no unfinished receipt has that id.</summary>
    public bool Finish(string transactionId)
    {
        int i = _receipts.FindIndex(r => r.transactionId == transactionId);
        if (i < 0)
        {
            return false;
        }

        var receipt = _receipts[i];
        _receipts.RemoveAt(i);
        try
        {
            Save();
        }
        catch
        {
            _receipts.Insert(i, receipt);
            throw;
        }

        return true;
    }

    private void Save()
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(_receipts, ReceiptsJson.Default.ListStoreReceipt);
        string temp = _path + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = Engine.Services.DataPaths.PrivateFileMode; // the player's purchases
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, _path, overwrite: true);
    }

    private static List<StoreReceipt> Load(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path))
        {
            return new List<StoreReceipt>();
        }

        try
        {
            var list = JsonSerializer.Deserialize(File.ReadAllText(path), ReceiptsJson.Default.ListStoreReceipt) ?? new List<StoreReceipt>();
            return list.Where(r => !string.IsNullOrEmpty(r.transactionId) && !string.IsNullOrEmpty(r.productId)).ToList();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Paid purchases may be in there: keep the file for the operator instead of overwriting it.
            string aside = path + ".unreadable-" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            try
            {
                File.Move(path, aside);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                aside = path;
            }

            error = $"The store's receipts ({path}) could not be read ({e.Message}); the file was kept as {aside}.";
            return new List<StoreReceipt>();
        }
    }
}
