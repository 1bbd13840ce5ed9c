using System.Text.Json.Serialization;

namespace CoinOrbit.Services.Common;

/// <summary>JSON texts the services write as literals, generated at build time.</summary>
[JsonSerializable(typeof(string))]
internal sealed partial class ServiceJson : JsonSerializerContext;
