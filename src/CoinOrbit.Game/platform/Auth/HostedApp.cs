namespace CoinOrbit.Platform.Auth;

/// <summary>A handle on the hosted-services application the clients belong to.</summary>
public sealed class HostedApp
{
    private HostedApp(string name) => Name = name;

    public static HostedApp DefaultInstance { get; } = new("default");

    public string Name { get; }
}
