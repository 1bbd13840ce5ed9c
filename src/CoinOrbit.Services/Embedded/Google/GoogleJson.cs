using System.Text.Json.Serialization;

namespace CoinOrbit.Services.Embedded.Google;

/// <summary>The accounts used on this device, as the credential store keeps them.</summary>
[JsonSerializable(typeof(List<LocalGoogleAccount>))]
internal sealed partial class AccountsJson : JsonSerializerContext;

/// <summary>The signed claims of a local Google token: absent values left out.</summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(LocalGoogleClaims))]
internal sealed partial class ClaimsJson : JsonSerializerContext;
