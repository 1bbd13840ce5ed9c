using System.Globalization;
using CoinOrbit.Platform.Database;

namespace CoinOrbit.Services.Embedded.RealtimeDb;

/// <summary>A stored value over <see cref="DatabaseWrite.MaxValueBytes"/> met by a read, which then reads nothing.</summary>
internal sealed class OversizeValueException : IOException
{
    public OversizeValueException(string storagePath, long bytes)
        : base(string.Create(CultureInfo.InvariantCulture, $"the value at {(storagePath.Length == 0 ? "/" : storagePath)} is {bytes} bytes, over the {DatabaseWrite.MaxValueBytes} bytes one stored value may take; it was not read."))
    {
        StoragePath = storagePath.Length == 0 ? "/" : storagePath;
        Bytes = bytes;
    }

    /// <summary>Where the value is, "/" before every key.</summary>
    public string StoragePath { get; }

    /// <summary>Its size in UTF-8 bytes.</summary>
    public long Bytes { get; }
}
