using CoinOrbit.Bench;

// Each bench prints its own figures; run with -c Release. Name benches to run only those
// (engine, db, data, restdata, gameplay, press, reel, glyphs, storedvalue); with no names, all run.
// `writers [--runs N] [--seed S]` runs the many-writers check alone (it is not one of the default benches).
if (args.Length > 0 && args[0] == "writers")
{
    WritersBench.Run(args[1..]);
    return 0;
}

var benches = new (string name, Action run)[]
{
    ("engine", EngineBench.Run),
    ("db", RealtimeDbBench.Run),
    ("data", DataBench.Run),
    ("restdata", RestDataBench.Run),
    ("gameplay", GameplayBench.Run),
    ("press", PressBench.Run),
    ("reel", ReelBench.Run),
    ("glyphs", GlyphBench.Run),
    ("storedvalue", StoredValueBench.Run),
};
var unknown = args.Where(a => !benches.Any(b => b.name == a)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"unknown bench: {string.Join(", ", unknown)}; known: {string.Join(", ", benches.Select(b => b.name))}, and writers [--runs N] [--seed S]");
    return 2;
}
foreach (var (name, run) in benches)
    if (args.Length == 0 || args.Contains(name)) run();
return 0;
