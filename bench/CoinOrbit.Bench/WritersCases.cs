namespace CoinOrbit.Bench;

/// <summary>The fixed cases of the many-writers check.</summary>
internal static class WritersCases
{
    public static IEnumerable<(string Name, IWritersBackend Backend, Action<WritersRun> Script)> All(EmbeddedWriters embedded, HostedWriters hosted)
    {
        yield break;
    }
}
