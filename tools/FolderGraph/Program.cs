using CoinOrbit.Tests.Architecture;

// usage: FolderGraph [--references] ASSEMBLY=ROOT_NAMESPACE ...
// Prints each assembly's folders and the folders they use, then any cycle; exits 1 on a cycle.
var references = args.Contains("--references");
var cycles = false;
foreach (var pair in args.Where(a => a != "--references"))
{
    var split = pair.LastIndexOf('=');
    if (split <= 0)
    {
        await Console.Error.WriteLineAsync("usage: FolderGraph [--references] ASSEMBLY=ROOT_NAMESPACE ...");
        return 2;
    }

    var graph = FolderGraph.Read(pair[..split], pair[(split + 1)..]);
    Console.Write(graph.Describe(references));
    var described = graph.DescribeCycles();
    Console.Write(described.Length == 0 ? "  (no cycle)\n" : described);
    Console.WriteLine();
    cycles |= described.Length > 0;
}

return cycles ? 1 : 0;
