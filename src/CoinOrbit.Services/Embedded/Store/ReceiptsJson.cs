using System.Text.Json.Serialization;

namespace CoinOrbit.Services.Embedded.Store;

/// <summary>The store's receipts file, indented for a reader.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(List<StoreReceipt>))]
internal sealed partial class ReceiptsJson : JsonSerializerContext;
