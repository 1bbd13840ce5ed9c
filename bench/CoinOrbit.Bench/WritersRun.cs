using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using CoinOrbit.Data;
using CoinOrbit.Monetization;
using CoinOrbit.TestPeers;

namespace CoinOrbit.Bench;

/// <summary>
/// One many-writers run: two devices on one account and the bench's own ledger of what each
/// operation credited or debited, then the checks of what the store holds at the end.
/// </summary>
internal sealed partial class WritersRun
{
    public const string Address = "bc1q-writers";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly IWritersBackend _backend;
    private readonly string _folder;
    private readonly int _seed;
    private readonly Dictionary<string, (int Coin, double Amount)> _requests = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _decisions = new(StringComparer.Ordinal);
    private readonly List<(WritersDevice Device, string Transaction)> _purchases = [];
    private double[] _expected = [];
    private double[] _start = [];
    private double[] _largest = [];
    private int[] _changes = [];
    private string[] _symbols = [];
    private GameSettings _settings = null!;
    private readonly List<string> _trace = [];

    public WritersRun(IWritersBackend backend, string folder, string name, int seed)
    {
        _backend = backend;
        _folder = folder;
        _seed = seed;
        Name = name;
        Uid = "w" + Guid.NewGuid().ToString("N")[..12];
    }

    public string Name { get; }

    public string Uid { get; }

    public List<string> Violations { get; } = [];

    /// <summary>What a case could not check here, and why.</summary>
    public List<string> Notes { get; } = [];

    public int Operations { get; private set; }

    public int Faults { get; private set; }

    /// <summary>The faults the devices' requests met, by kind.</summary>
    public Dictionary<FaultKind, int> FaultsByKind { get; } = [];

    public WritersDevice A { get; private set; } = null!;

    public WritersDevice B { get; private set; } = null!;

    public IWritersBackend Backend => _backend;

    public FaultProxy? Proxy => _backend.Proxy;

    /// <summary>The keys of the requests stored with their debit, in order.</summary>
    public IReadOnlyList<string> RequestKeys => [.. _requests.Keys];

    public int CoinIndex(string symbol) => Array.IndexOf(_symbols, symbol);

    /// <summary>
    /// A fresh store holding the player's record with <paramref name="balances"/> (by wallet entry;
    /// missing ones 0, tickets 1000) and <paramref name="requests"/> already made (their debit
    /// taken), then both devices read it.
    /// </summary>
    public bool Start(IReadOnlyDictionary<string, double>? balances = null, IReadOnlyList<(string Key, string Symbol, string AmountText)>? requests = null, bool cutStreams = false)
    {
        Directory.CreateDirectory(_folder);
        _backend.Reset(Path.Combine(_folder, "store"));
        if (cutStreams)
        {
            // the devices' event streams open with them: cut them from the start
            Proxy?.RandomFaults(_seed, 0.5, FaultKind.CutStream);
        }

        A = new WritersDevice("A", _backend, Uid, Path.Combine(_folder, "a"), _seed);
        B = new WritersDevice("B", _backend, Uid, Path.Combine(_folder, "b"), _seed + 1);
        _settings = A.Manager.gameSettings!;
        var record = new PlayerData();
        A.Do(() =>
        {
            record.SetInitialData(5000, Uid + "@example.com", "Writer", A.Manager.currentSession);
            record.createdAt = "1700000000000";
            foreach (var entry in record.wallet.myWallet)
            {
                if (balances is not null && balances.TryGetValue(entry.id!, out var balance))
                {
                    entry.balance = (float)balance;
                }
            }
        });
        _symbols = [.. record.wallet.myWallet.Select(e => e.id!)];
        _start = [.. record.wallet.myWallet.Select(e => (double)e.balance)];
        _expected = [.. _start];
        _largest = [.. _start.Select(Math.Abs)];
        _changes = new int[_start.Length];
        foreach (var (key, symbol, amountText) in requests ?? [])
        {
            var transaction = new Transaction();
            transaction.SetTransation(key, record.personelInfo.Email, amountText, symbol, Address, TransactionType.WithdrawRequested);
            transaction.userID = Uid;
            transaction._time = "1/1/2026 8:00:00 AM";
            record.myTransactions.Add(transaction);
            _backend.Set("Transactions/" + key, RecordJson.Serialize(transaction));
            _requests[key] = (CoinIndex(symbol), double.TryParse(amountText.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var a) ? a : 0);
        }

        _backend.Set("Users/" + Uid, RecordJson.Serialize(record));
        foreach (var device in new[] { A, B })
        {
            device.Do(device.Manager.Read_PlayerData);
            if (!Pump(() => device.Record is not null, device.Name + " read its record"))
            {
                return false;
            }
        }

        return true;
    }

    // ---- operations, as the game's components make them -----------------------------------------

    /// <summary>A game's start: 100 tickets, when the device's view has them (the game starts no game otherwise).</summary>
    public bool GameStart(WritersDevice device)
    {
        if (device.Record!.wallet.myWallet[0].balance < 100)
        {
            return false;
        }

        Operations++;
        _trace.Add(device.Name + " starts a game");
        device.Do(() => device.Record!.wallet.AddReward("TK", -100));
        Credit(0, -100);
        return true;
    }

    /// <summary>A good pick of wallet entry <paramref name="coin"/>: its reward is credited and saved.</summary>
    public void Pick(WritersDevice device, int coin)
    {
        Operations++;
        var amount = _settings.allCoinsData[coin].RewardAmount;
        device.Do(() => device.Record!.wallet.AddReward(_symbols[coin], amount));
        Credit(coin, amount);
    }

    public void Game(WritersDevice device, Random random)
    {
        if (!GameStart(device))
        {
            return;
        }

        for (var picks = random.Next(0, 4); picks > 0; picks--)
        {
            Pick(device, random.Next(1, _symbols.Length));
        }
    }

    /// <summary>A rewarded video watched to its end: the ad controller's reward handler.</summary>
    public void Video(WritersDevice device)
    {
        Operations++;
        device.Do(() => device.Ads.HandleUserEarnedReward(this, new CoinOrbit.Platform.Ads.Reward("Tickets", ADSController.RewardTickets)));
        Credit(0, ADSController.RewardTickets);
    }

    /// <summary>A store purchase, delivered to the game's purchase controller.</summary>
    public void Purchase(WritersDevice device, InAppProduct product)
    {
        Operations++;
        var transaction = "GPA." + Guid.NewGuid().ToString("N")[..16];
        var tickets = int.Parse(product.reward!, CultureInfo.InvariantCulture);
        device.Do(() => device.Store.Deliver(product.productID!, transaction));
        Credit(0, tickets);
        _purchases.Add((device, transaction));
    }

    /// <summary>A withdrawal request; waits for the game's outcome. The key when it was stored, else null.</summary>
    public string? Withdraw(WritersDevice device, int coin, float amount)
    {
        Operations++;
        _trace.Add(Invariant($"{device.Name} withdraws {amount:G7} of {_symbols[coin]}"));
        var before = device.Record!.myTransactions.Count;
        device.Do(() => device.Manager.RequestWithdrawal(amount, coin, Address));
        var key = device.Record.myTransactions.Count > before ? device.Record.myTransactions[^1]._id : null;
        if (!Pump(() => device.Outcomes.Count > 0, device.Name + "'s withdrawal outcome"))
        {
            return null;
        }

        if (device.Outcomes.Dequeue() is { } refused)
        {
            _ = refused;
            return null;
        }

        Credit(coin, -amount);
        _requests[key!] = (coin, amount);
        return key;
    }

    /// <summary>The operator's `db review`; its exit status.</summary>
    public int Review(string key, string status)
    {
        Operations++;
        var (code, _) = _backend.Review(key, status);
        Decided(key, status, code);
        return code;
    }

    /// <summary>Records a review's outcome: a decision that must hold, and a rejection's refund.</summary>
    public void Decided(string key, string status, int code)
    {
        if (code != 0)
        {
            return;
        }

        _decisions[key] = status;
        if (status == nameof(TransactionType.Rejected) && _requests.TryGetValue(key, out var request))
        {
            Credit(request.Coin, request.Amount);
        }
    }

    /// <summary>Another client sets the ticket balance: from here on it is the start of the tickets.</summary>
    public void OtherClientSetsTickets(double tickets)
    {
        Operations++;
        _backend.Set("Users/" + Uid + "/wallet/myWallet/0/balance", tickets.ToString(CultureInfo.InvariantCulture));
        Credit(0, tickets - _expected[0]);
    }

    /// <summary>The bench's ledger: one credit (negative: a debit) of wallet entry <paramref name="coin"/>.</summary>
    private void Credit(int coin, double amount)
    {
        _trace.Add(Invariant($"ledger {_symbols[coin]} {amount:G7}; views A {A?.Record?.wallet.myWallet[coin].balance:G7} B {B?.Record?.wallet.myWallet[coin].balance:G7}"));
        _expected[coin] += amount;
        _changes[coin]++;
        _largest[coin] = Math.Max(_largest[coin], Math.Max(Math.Abs(amount), Math.Abs(_expected[coin])));
    }

    /// <summary>Waits until everything <paramref name="device"/> issued so far has been applied by the store.</summary>
    public bool Settle(WritersDevice device)
    {
        _trace.Add(device.Name + " settles");
        var flushed = device.Manager.FlushAsync();
        return Pump(() => flushed.IsCompleted, device.Name + "'s writes to be applied");
    }

    /// <summary>Ticks both devices until <paramref name="done"/>; a violation when it never comes.</summary>
    public bool Pump(Func<bool> done, string what) => Pump(done, what, Patience, violation: true);

    public bool Pump(Func<bool> done, string what, TimeSpan patience, bool violation)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > patience)
            {
                if (violation)
                {
                    Violations.Add($"stuck: waited {patience.TotalSeconds:F0} s for {what}");
                }

                return false;
            }

            A.Tick();
            B.Tick();
            if (!done())
            {
                Thread.Sleep(1);
            }
        }

        return true;
    }

    /// <summary>A seeded run: balances, then operations at random on both devices, then the checks.</summary>
    public void Random(Random random)
    {
        var balances = new Dictionary<string, double>(StringComparer.Ordinal) { ["TK"] = 100 * random.Next(1, 12) };
        if (!Start(balances, cutStreams: true))
        {
            Finish();
            return;
        }

        // Both devices hold the record now: from here on the network misbehaves.
        Proxy?.RandomFaults(_seed, 0.15, FaultKind.DropRequest, FaultKind.DropReply, FaultKind.Unavailable, FaultKind.TokenExpired,
            FaultKind.CutStream, FaultKind.NotFound, FaultKind.Locked, FaultKind.PreconditionFailed);
        for (var ops = random.Next(4, 11); ops > 0; ops--)
        {
            var device = random.Next(2) == 0 ? A : B;
            var roll = random.Next(100);
            if (roll < 30)
            {
                Game(device, random);
            }
            else if (roll < 42)
            {
                Video(device);
            }
            else if (roll < 52)
            {
                Purchase(device, _settings.allProdoucts[random.Next(_settings.allProdoucts.Count)]);
            }
            else if (roll < 72)
            {
                RandomWithdrawal(device, random);
            }
            else if (roll < 87)
            {
                var waiting = _requests.Keys.Where(k => !_decisions.ContainsKey(k)).ToList();
                if (waiting.Count > 0)
                {
                    string[] statuses = [nameof(TransactionType.Rejected), nameof(TransactionType.WithdrawComplete), nameof(TransactionType.Blocked), nameof(TransactionType.Processing)];
                    Review(waiting[random.Next(waiting.Count)], statuses[random.Next(statuses.Length)]);
                }
            }
            else
            {
                Settle(device);
            }
        }

        Finish();
    }

    /// <summary>A withdrawal within its coin's limits of what the device's view holds; none when it holds too little.</summary>
    private void RandomWithdrawal(WritersDevice device, Random random)
    {
        var coin = random.Next(1, _symbols.Length);
        var limits = _settings.allCoinsData[coin];
        var held = device.Record!.wallet.myWallet[coin].balance;
        if (held < limits.MinWithdrawLimit)
        {
            // a long play's picks, credited on this device: a single pick's worth is below every limit
            var grant = limits.MinWithdrawLimit * random.Next(1, 4);
            Credit(coin, grant);
            Operations++;
            device.Do(() => device.Record!.wallet.AddReward(_symbols[coin], grant));
            held = device.Record.wallet.myWallet[coin].balance;
        }

        var amount = (float)Math.Round(Math.Min(held, limits.MaxWithdrawLimit) * random.Next(40, 101) / 100.0, 6);
        if (amount >= limits.MinWithdrawLimit)
        {
            Withdraw(device, coin, amount);
        }
    }

    // ---- the checks ----------------------------------------------------------------------------

    /// <summary>Lets every write land, checks the store against the ledger and ends the devices.</summary>
    public void Finish(Action? more = null)
    {
        try
        {
            Check();
            more?.Invoke();
        }
        finally
        {
            if ((Violations.Count > 0 && Environment.GetEnvironmentVariable("WRITERS_TRACE") == "1") || Environment.GetEnvironmentVariable("WRITERS_TRACE") == "all")
            {
                Trace();
            }

            foreach (var (_, fault) in Proxy?.Seen.Where(s => s.Fault != FaultKind.None) ?? [])
            {
                Faults++;
                FaultsByKind[fault] = FaultsByKind.GetValueOrDefault(fault) + 1;
            }

            Proxy?.RandomFaults(0, 0);
            A?.Dispose();
            B?.Dispose();
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    // A violated run's story, for finding its cause: each device's log and the requests the proxy saw.
    private void Trace()
    {
        Console.Error.WriteLine($"--- {Name}: {string.Join("; ", Violations)}");
        foreach (var line in _trace)
        {
            Console.Error.WriteLine("  op " + line);
        }

        foreach (var device in new[] { A, B })
        {
            foreach (var entry in device?.Log.Entries ?? [])
            {
                Console.Error.WriteLine($"  {device!.Name} {entry.Level}: {entry.Text}");
            }
        }

        foreach (var (request, fault) in Proxy?.Seen ?? [])
        {
            Console.Error.WriteLine($"  proxy #{request.Number} {request.Method} {request.PathAndQuery.Split('?')[0]}{(request.IsConditional ? " if-match" : "")} {fault}");
        }
    }

    private void Check()
    {
        if (A is null || B is null || A.Record is null || B.Record is null)
        {
            return;
        }

        // The network behaves again: whatever is queued must now reach the store.
        Proxy?.RandomFaults(0, 0);
        foreach (var device in new[] { A, B })
        {
            Settle(device);
            // a save the faults turned away is tried again on the device's clock
            if (device.Manager.Records.Sync.RetryWanted)
            {
                Pump(() => !device.Manager.Records.Sync.RetryWanted, device.Name + "'s record save to be tried again", TimeSpan.FromSeconds(10), violation: false);
                Settle(device);
            }

            if (!Pump(() => _backend.Pending(device.Db) == 0, device.Name + "'s queue to empty", TimeSpan.FromSeconds(10), violation: false))
            {
                Violations.Add($"left queued: {device.Name} still holds {_backend.Pending(device.Db)} writes");
            }
        }

        // a purchase is confirmed to the store on the main thread once its save has committed
        Pump(() => _purchases.All(p => p.Device.Store.Confirmed.Contains(p.Transaction)), "the purchases' confirmations", TimeSpan.FromSeconds(5), violation: false);

        // A flush ends once the last job's outcome is posted to the main thread, not run there:
        // a charge it left out is logged a frame later. Every posted outcome runs before the logs are read.
        Pump(() => A.Dispatcher.PendingCount == 0 && B.Dispatcher.PendingCount == 0, "the devices' posted outcomes", TimeSpan.FromSeconds(5), violation: false);
        A.Tick();
        B.Tick();
        var errors = A.Errors + B.Errors;
        var record = _backend.Read("Users/" + Uid) is { } json ? JsonNode.Parse(json) : null;
        if (record is null)
        {
            Violations.Add("record lost: the store holds no player record");
            return;
        }

        // A charge the game said it left out (the stored balance no longer covered it) is not a debit.
        foreach (var line in A.Log.Errors.Concat(B.Log.Errors))
        {
            if (UncoveredCharge().Match(line) is { Success: true } left && Array.IndexOf(_symbols, left.Groups[2].Value) is var coin and >= 0)
            {
                Credit(coin, double.Parse(left.Groups[1].Value, CultureInfo.InvariantCulture));
            }
        }

        var wallet = Stored.Children(record["wallet"]?["myWallet"]).ToDictionary(c => c.Key, c => c.Value, StringComparer.Ordinal);
        for (var i = 0; i < _symbols.Length; i++)
        {
            var balance = Stored.Number(wallet.GetValueOrDefault(i.ToString(CultureInfo.InvariantCulture))?["balance"]);
            // float32 in the stored shape: a rounding per operation, at the largest size the balance had
            var tolerance = _largest[i] * 1.2e-7 * (_changes[i] + 1) + 1e-12;
            if (balance < -tolerance)
            {
                Violations.Add(Invariant($"balance below zero: {_symbols[i]} {balance:G7}"));
            }

            if (!(Math.Abs(balance - _expected[i]) <= tolerance))
            {
                Violations.Add(Invariant($"balance: {_symbols[i]} stored {balance:G7}, start {_start[i]:G7} plus credits minus debits is {_expected[i]:G7}{(errors == 0 ? "; no error line was logged" : "")}"));
            }
        }

        var history = Stored.Children(record["myTransactions"]).Select(c => c.Value).ToList();
        var transactions = _backend.Read("Transactions") is { } all ? JsonNode.Parse(all) : null;
        var stored = Stored.Children(transactions).Where(t => (string?)t.Value?["userID"] == Uid).ToList();
        foreach (var (key, request) in stored)
        {
            if (!_requests.ContainsKey(key))
            {
                Violations.Add($"request without its debit: {key} is stored, the game gave the amount back");
            }

            var entries = history.Count(h => (string?)h?["_id"] == key);
            if (entries != 1)
            {
                Violations.Add($"history entries: request {key} has {entries}");
            }
        }

        foreach (var key in _requests.Keys.Where(k => stored.All(s => s.Key != k)))
        {
            Violations.Add($"debit without a request: {key} was reported stored, the store has no such request");
        }

        foreach (var (key, status) in _decisions)
        {
            var requestStatus = (string?)stored.FirstOrDefault(s => s.Key == key).Value?["status"];
            var entryStatus = (string?)history.FirstOrDefault(h => (string?)h?["_id"] == key)?["status"];
            if (requestStatus != status || entryStatus != status)
            {
                Violations.Add($"decision undone: {key} was decided {status}, the request says {requestStatus ?? "nothing"}, the history {entryStatus ?? "nothing"}");
            }
        }

        var ledger = Stored.Children(record["purchaseLedger"]).Select(c => (string?)c.Value).ToList();
        foreach (var (device, purchase) in _purchases)
        {
            var count = ledger.Count(l => l == purchase);
            if (count != 1)
            {
                Violations.Add($"purchase ledger: {purchase} is there {count} times");
            }

            if (!device.Store.Confirmed.Contains(purchase))
            {
                Violations.Add($"purchase left pending: {purchase} was never confirmed to the store");
            }
        }
    }

    /// <summary>The stored requests of this run's player: key and status.</summary>
    public List<(string Key, string? Status)> StoredRequests() =>
        [.. Stored.Children(_backend.Read("Transactions") is { } all ? JsonNode.Parse(all) : null)
            .Where(t => (string?)t.Value?["userID"] == Uid)
            .Select(t => (t.Key, (string?)t.Value?["status"]))];

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    [System.Text.RegularExpressions.GeneratedRegex(@"A charge of ([0-9.Ee+-]+) (\S+) was not made")]
    private static partial System.Text.RegularExpressions.Regex UncoveredCharge();
}
