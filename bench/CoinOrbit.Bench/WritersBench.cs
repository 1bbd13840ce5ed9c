using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Monetization;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Database;
using CoinOrbit.Platform.Purchasing;
using CoinOrbit.TestPeers;

namespace CoinOrbit.Bench;

/// <summary>
/// Many writers on one account: two headless devices (each its own world, database manager and
/// connection, one uid), the operator's `db review`, another client's writes, purchases, videos,
/// withdrawals and games, on the embedded store and on the REST peer behind the fault proxy.
/// After each run every balance must be its start plus every credit minus every debit, every
/// stored request must have its one history entry and debit, every operator decision must hold,
/// nothing may be left queued. Seeded runs, then the fixed cases; every violation names its seed.
/// </summary>
public static class WritersBench
{
    public static void Run(string[] args)
    {
        var runs = Option(args, "--runs", 1000);
        var firstSeed = Option(args, "--seed", 1);
        var root = Path.Combine(Path.GetTempPath(), "coinorbit-writers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var clock = Stopwatch.StartNew();
        var summary = new Summary();
        using (var embedded = new EmbeddedWriters())
        using (var hosted = new HostedWriters())
        {
            for (var i = 0; i < runs; i++)
            {
                var seed = firstSeed + i;
                IWritersBackend backend = seed % 2 == 0 ? embedded : hosted;
                var run = new WritersRun(backend, Path.Combine(root, "r" + seed.ToString(CultureInfo.InvariantCulture)), "seed " + seed.ToString(CultureInfo.InvariantCulture) + " " + backend.Name, seed);
                run.Random(new Random(seed));
                summary.Add(run);
                if ((i + 1) % 100 == 0 && i + 1 < runs)
                {
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ... {i + 1} runs, {summary.Violated} with violations, {clock.Elapsed.TotalSeconds:F0} s"));
                }
            }

            var randomTime = clock.Elapsed;
            var met = string.Join(", ", summary.FaultsByKind.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"WritersBench: {summary.Runs} seeded runs (seeds {firstSeed}..{firstSeed + runs - 1}, even on the embedded store, odd on the hosted peer behind the fault proxy), {summary.Operations} operations, {summary.Faults} requests faulted ({met}), {randomTime.TotalSeconds:F1} s"));
            summary.Print("seeded runs");

            var fixedCases = new Summary();
            foreach (var (name, backend, script) in WritersCases.All(embedded, hosted))
            {
                var run = new WritersRun(backend, Path.Combine(root, "case-" + fixedCases.Runs.ToString(CultureInfo.InvariantCulture)), name, 0);
                script(run);
                fixedCases.Add(run);
                Console.WriteLine($"  case {name}: {(run.Violations.Count == 0 ? "ok" : "VIOLATION: " + string.Join("; ", run.Violations))}{string.Concat(run.Notes.Select(n => " (" + n + ")"))}");
            }

            fixedCases.Print("fixed cases");
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  goal: 0 violations over {runs} seeded runs -> {(summary.Violated == 0 ? "met" : "NOT met")} ({clock.Elapsed.TotalSeconds:F1} s in all)"));
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }

    private sealed class Summary
    {
        private readonly List<WritersRun> _violated = [];
        private readonly Dictionary<string, List<string>> _kinds = new(StringComparer.Ordinal);

        public int Runs { get; private set; }

        public int Operations { get; private set; }

        public int Faults { get; private set; }

        public Dictionary<FaultKind, int> FaultsByKind { get; } = [];

        public int Violated => _violated.Count;

        public void Add(WritersRun run)
        {
            Runs++;
            Operations += run.Operations;
            Faults += run.Faults;
            foreach (var (kind, count) in run.FaultsByKind)
            {
                FaultsByKind[kind] = FaultsByKind.GetValueOrDefault(kind) + count;
            }
            if (run.Violations.Count > 0)
            {
                _violated.Add(run);
                foreach (var kind in run.Violations.Select(v => v.Split(':')[0]).Distinct())
                {
                    if (!_kinds.TryGetValue(kind, out var named))
                    {
                        _kinds[kind] = named = [];
                    }

                    named.Add(run.Name);
                }
            }
        }

        public void Print(string what)
        {
            Console.WriteLine($"  {what}: {Runs} runs, {Operations} operations, {_violated.Count} runs with violations ({_violated.Sum(r => r.Violations.Count)} violations)");
            foreach (var (kind, named) in _kinds.OrderByDescending(k => k.Value.Count))
            {
                var seeds = named.Where(n => n.StartsWith("seed ", StringComparison.Ordinal)).Select(n => n.Split(' ')[1]).ToList();
                Console.WriteLine($"    {named.Count} runs: {kind}{(seeds.Count > 0 ? $" (seeds {string.Join(", ", seeds.Take(8))}{(seeds.Count > 8 ? ", ..." : "")})" : "")}");
            }

            foreach (var run in _violated.Take(12))
            {
                // a run or two asked for by seed: every violation
                var shown = _violated.Count <= 2 ? run.Violations.Count : 1;
                Console.WriteLine($"    {run.Name}: {string.Join("; ", run.Violations.Take(shown))}{(run.Violations.Count > shown ? $" (+{run.Violations.Count - shown} more)" : "")}");
            }

            if (_violated.Count > 12)
            {
                var more = _violated.Skip(12).Select(r => r.Name.Split(' ')[1]).ToList();
                Console.WriteLine($"    ... and {more.Count} more, seeds {string.Join(", ", more.Take(30))}{(more.Count > 30 ? ", ..." : "")}");
            }
        }
    }
}

/// <summary>One headless device: a world with its own dispatcher, log, database manager and connection.</summary>
internal sealed class WritersDevice : IDisposable
{
    public WritersDevice(string name, IWritersBackend backend, string uid, string folder, int seed)
    {
        Name = name;
        Directory.CreateDirectory(folder);
        Dispatcher = new MainThreadDispatcher(Log);
        World = new World(new WorldServices { Log = Log, Dispatcher = Dispatcher, Random = new SharedRandom(seed) });
        World.Scenes.Register(SceneIdsGame, _ => { });
        Db = backend.OpenDevice(uid, folder, Log, Dispatcher);
        World.Services.Set(Db);
        World.Services.Set<IPurchasing>(Store);
        if (Db is IUnsavedWriteReports reports)
        {
            reports.WritesKept += (_, e) => Kept.Add(e.Status);
        }

        using (World.Enter())
        {
            Manager = World.CreateObject("FirebaseDatabaseManager").AddComponent<FirebaseDatabaseManager>();
            World.Tick(1f / 60);
            Manager.SetDBReferences();
            Manager.gameSettings = RecordJson.Deserialize<GameSettings>(GameSettingsSeed.Json);
            Manager.SetProductList(Manager.gameSettings.allProdoucts);
            Manager.loginType = LoginType.Email;
            Manager.SetUserId(uid);
            var monetization = World.CreateObject("Monetization");
            Purchaser = monetization.AddComponent<Purchaser>();
            Ads = monetization.AddComponent<ADSController>();
            World.Tick(1f / 60);
            Purchaser.InitializePurchasing();
        }

        World.WithdrawalReports().Stored += () => Outcomes.Enqueue(null);
        World.WithdrawalReports().Refused += reason => Outcomes.Enqueue(reason);
    }

    private const int SceneIdsGame = 1;

    public string Name { get; }

    public LogCapture Log { get; } = new();

    public MainThreadDispatcher Dispatcher { get; }

    public World World { get; }

    public IRealtimeDatabase Db { get; }

    public FirebaseDatabaseManager Manager { get; }

    /// <summary>The game's purchase controller, on a store that delivers at once.</summary>
    public Purchaser Purchaser { get; }

    public WritersStore Store { get; } = new();

    /// <summary>The game's ad controller: its rewarded video's credit.</summary>
    public ADSController Ads { get; }

    /// <summary>
    /// Error lines about writes: less the purchase controller's progress lines (logged at error
    /// level) and the one line of a device without an ads service.
    /// </summary>
    public int Errors => Log.Errors.Count(e => !NotAboutWrites.Any(start => e.StartsWith(start, StringComparison.Ordinal)));

    private static readonly string[] NotAboutWrites = ["No ads SDK is configured", "OnInitialized: PASS", "Some Thing is Purchased", "ProcessPurchase: PASS"];

    /// <summary>Withdrawal outcomes as the game heard them: null stored, else the refusal.</summary>
    public Queue<string?> Outcomes { get; } = new();

    /// <summary>Statuses of writes the connection reported kept.</summary>
    public List<int> Kept { get; } = [];

    public PlayerData? Record => Manager.playerData;

    public void Tick()
    {
        using (World.Enter())
        {
            World.Tick(1f / 60);
        }
    }

    /// <summary>Runs <paramref name="action"/> as the device's own code (its world is the current one).</summary>
    public void Do(Action action)
    {
        using (World.Enter())
        {
            action();
        }
    }

    public void Dispose()
    {
        World.Shutdown();
        Db.Dispose();
    }
}
