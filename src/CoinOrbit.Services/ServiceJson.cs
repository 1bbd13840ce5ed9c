using System.Text.Json.Serialization;
using CoinOrbit.Services.Embedded.Google;
using CoinOrbit.Services.Embedded.Store;

namespace CoinOrbit.Services;

/// <summary>The JSON shapes the services read and write, generated at build time.</summary>
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(List<LocalGoogleAccount>))]
[JsonSerializable(typeof(List<StoreReceipt>))]
internal sealed partial class ServiceJson : JsonSerializerContext;

/// <summary>The signed claims of a local Google token: absent values left out.</summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(LocalGoogleClaims))]
internal sealed partial class ClaimsJson : JsonSerializerContext;

/// <summary>The store's receipts file, indented for a reader.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(List<StoreReceipt>))]
internal sealed partial class ReceiptsJson : JsonSerializerContext;
