namespace CoinOrbit.Desktop.Host;

/// <summary>What the command line asked of a game run.</summary>
internal sealed record HostOptions(string? DataDir, int? Frames, string? Screenshot, string Backend, bool Multisampling = false);
