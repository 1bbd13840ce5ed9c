namespace CoinOrbit.Data;

/// <summary>
/// A change to the record that must count once however often it is re-applied: a credit whose
/// id goes into the purchase ledger, or a withdrawal whose request key names its history entry.
/// The stored record holding the id tells that the change is already in it.
/// </summary>
internal sealed record MarkedChange(MarkedChange.Kind What, string Id, string? CoinId, float Amount, string? RequestJson = null, bool Resumed = false)
{
    public enum Kind
    {
        /// <summary>Adds <see cref="Amount"/> to the coin; its id is a purchase-ledger entry.</summary>
        Credit,

        /// <summary>
        /// Takes <see cref="Amount"/> from the coin; its id is the history entry's and the request's
        /// key. <see cref="Resumed"/>: one the stored record already holds, read at sign-in, whose
        /// request may not have been stored before the game ended: it is stored where absent.
        /// </summary>
        Withdrawal,
    }

    public bool IsIn(PlayerData record) => What == Kind.Credit
        ? record.purchaseLedger.Contains(Id)
        : record.myTransactions.Exists(t => string.Equals(t._id, Id, StringComparison.Ordinal));
}

/// <summary>
/// Puts the game's own changes on top of a newer stored record: ours is the record as the game
/// has it, basis the stored record it was made from, theirs the record stored now. The game's
/// changes are what ours holds beyond basis, applied as changes: balances, level, points and
/// spins move by the game's own difference, history entries and ledger ids the game added are
/// appended, and a field is the game's only where the game changed it; all else is theirs, so
/// an operator's status or refund and a second device's tickets stay.
/// </summary>
internal static class RecordMerge
{
    /// <summary>What a merge made of theirs and which withdrawals it had to refuse.</summary>
    public readonly record struct Outcome(PlayerData Record, bool ChangesTheirs, IReadOnlyList<MarkedChange> Refused, IReadOnlyList<Uncovered> Uncovered);

    /// <summary>The game's own lowering of a coin (a game's cost) that the stored balance could not pay, left out.</summary>
    public readonly record struct Uncovered(string? CoinId, float Amount);

    /// <summary>
    /// The merged record, made in <paramref name="theirs"/> (a record of the caller's own). With
    /// no basis the game's record is taken whole, the stored one only giving its history entries
    /// the game lacks. A withdrawal the merged balance cannot pay is refused: its entry and debit
    /// are left out.
    /// </summary>
    public static Outcome Merge(PlayerData? theirs, PlayerData ours, PlayerData? basis, IReadOnlyList<MarkedChange> marked)
    {
        ArgumentNullException.ThrowIfNull(ours);
        ArgumentNullException.ThrowIfNull(marked);
        if (theirs is null || basis is null)
        {
            return new Outcome(Whole(ours), true, [], []);
        }

        var before = Fingerprint.Of(theirs);
        var theirsBalances = new List<float>(theirs.wallet?.myWallet?.Count ?? 0);
        foreach (var coin in theirs.wallet?.myWallet ?? [])
        {
            theirsBalances.Add(coin.balance);
        }

        theirs.balance += ours.balance - basis.balance;
        theirs.level += ours.level - basis.level;
        theirs.levelPoints += ours.levelPoints - basis.levelPoints;
        theirs.spinsRemaining += ours.spinsRemaining - basis.spinsRemaining;
        theirs.lastLoginAt = Pick(theirs.lastLoginAt, ours.lastLoginAt, basis.lastLoginAt);
        theirs.createdAt = Pick(theirs.createdAt, ours.createdAt, basis.createdAt);
        theirs.sessionID = Pick(theirs.sessionID, ours.sessionID, basis.sessionID);
        theirs.isVerified = ours.isVerified != basis.isVerified ? ours.isVerified : theirs.isVerified;
        theirs.isBlocked = ours.isBlocked != basis.isBlocked ? ours.isBlocked : theirs.isBlocked;
        MergeInfo(theirs.personelInfo ??= new PersonalInfo(), ours.personelInfo, basis.personelInfo);

        // Changes already in theirs (a retried write that landed) are not counted again.
        var landed = new List<MarkedChange>();
        foreach (var change in marked)
        {
            if (!change.IsIn(basis) && change.IsIn(theirs))
            {
                landed.Add(change);
            }
        }

        MergeWallet(theirs.wallet ??= new CryptoWallet(), ours.wallet, basis.wallet, landed);
        if (theirs.purchaseLedger.SequenceEqual(basis.purchaseLedger))
        {
            theirs.purchaseLedger = new List<string>(ours.purchaseLedger);
        }
        else
        {
            foreach (var id in ours.purchaseLedger)
            {
                if (!basis.purchaseLedger.Contains(id) && !theirs.purchaseLedger.Contains(id))
                {
                    theirs.purchaseLedger.Add(id);
                }
            }
        }

        theirs.myTransactions = History(theirs.myTransactions ?? new List<Transaction>(), ours.myTransactions, basis.myTransactions);

        var refused = RefuseUnpaid(theirs, basis, marked, landed);
        var uncovered = LeaveOutUncovered(theirs, theirsBalances);
        return new Outcome(theirs, refused.Count > 0 || Fingerprint.Of(theirs) != before, refused, uncovered);
    }

    // A coin the game's changes would take below zero where the stored one was not: the game
    // spent what another writer had already taken (a game started on an old view), so the
    // game's change to that coin is left out and told; the stored balance stays as it was.
    private static List<Uncovered> LeaveOutUncovered(PlayerData merged, List<float> theirsBalances)
    {
        List<Uncovered>? uncovered = null;
        for (var i = 0; i < theirsBalances.Count && i < merged.wallet.myWallet.Count; i++)
        {
            var coin = merged.wallet.myWallet[i];
            if (coin.balance < 0f && theirsBalances[i] >= 0f && coin.HeldStoredValue is null)
            {
                (uncovered ??= []).Add(new Uncovered(coin.id, DecimalText.Plus(theirsBalances[i], -coin.balance)));
                coin.balance = theirsBalances[i];
            }
        }

        return uncovered ?? [];
    }

    // Per entry by id: the game's version where the game changed or removed it, else the stored
    // one; entries only the game has are appended. The game's order is kept when nobody else
    // changed the history.
    private static List<Transaction> History(List<Transaction> theirs, List<Transaction> ours, List<Transaction> basis)
    {
        var basisById = ById(basis);
        var oursById = ById(ours);
        if (SameEntries(theirs, basis))
        {
            return new List<Transaction>(ours);
        }

        var merged = new List<Transaction>(theirs.Count + 4);
        var placed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in theirs)
        {
            var id = entry._id ?? string.Empty;
            if (!placed.Add(id))
            {
                continue;
            }

            if (basisById.TryGetValue(id, out var before) && Same(entry, before))
            {
                if (oursById.TryGetValue(id, out var own))
                {
                    merged.Add(own);
                }

                // else the game removed it and nobody changed it since
                continue;
            }

            merged.Add(entry);
        }

        foreach (var entry in ours)
        {
            var id = entry._id ?? string.Empty;
            if (!basisById.ContainsKey(id) && placed.Add(id))
            {
                merged.Add(entry);
            }
        }

        return merged;
    }

    private static bool SameEntries(List<Transaction> a, List<Transaction> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            if (!Same(a[i], b[i]))
            {
                return false;
            }
        }

        return true;
    }

    internal static bool Same(Transaction a, Transaction b) =>
        Same(a._id, b._id) && Same(a._time, b._time) && Same(a.userID, b.userID) && Same(a.email, b.email) && Same(a.amount, b.amount)
        && Same(a.cryptoID, b.cryptoID) && Same(a.walletAddress, b.walletAddress) && Same(a.status, b.status);

    // A missing text is stored as an empty one.
    internal static bool Same(string? a, string? b) => string.Equals(a ?? string.Empty, b ?? string.Empty, StringComparison.Ordinal);

    private static Dictionary<string, Transaction> ById(List<Transaction> list)
    {
        var byId = new Dictionary<string, Transaction>(StringComparer.Ordinal);
        foreach (var entry in list)
        {
            byId.TryAdd(entry._id ?? string.Empty, entry);
        }

        return byId;
    }

    /// <summary>Whether two records hold the same values (the stored form of one is the other).</summary>
    public static bool Same(PlayerData a, PlayerData b) =>
        string.Equals(RecordJson.Serialize(a), RecordJson.Serialize(b), StringComparison.Ordinal);

    private static PlayerData Whole(PlayerData ours)
    {
        var copy = RecordJson.Deserialize<PlayerData>(RecordJson.Serialize(ours));
        copy.HeldStoredValue = ours.HeldStoredValue;
        for (var i = 0; i < copy.wallet.myWallet.Count && i < ours.wallet.myWallet.Count; i++)
        {
            copy.wallet.myWallet[i].HeldStoredValue = ours.wallet.myWallet[i].HeldStoredValue;
        }

        return copy;
    }

    private static string? Pick(string? theirs, string? ours, string? basis) =>
        Same(ours, basis) ? theirs : ours;

    private static void MergeInfo(PersonalInfo theirs, PersonalInfo? ours, PersonalInfo? basis)
    {
        if (ours is null || basis is null)
        {
            return;
        }

        theirs.Email = Pick(theirs.Email, ours.Email, basis.Email);
        theirs.Name = Pick(theirs.Name, ours.Name, basis.Name);
        theirs.PhoneNumber = Pick(theirs.PhoneNumber, ours.PhoneNumber, basis.PhoneNumber);
        theirs.Country = Pick(theirs.Country, ours.Country, basis.Country);
        theirs.DOB = Pick(theirs.DOB, ours.DOB, basis.DOB);
        theirs.Gender = Pick(theirs.Gender, ours.Gender, basis.Gender);
    }

    // Entries pair up by coin id, the n-th entry of an id with the n-th of the same id.
    private static void MergeWallet(CryptoWallet theirs, CryptoWallet ours, CryptoWallet basis, List<MarkedChange> landed)
    {
        theirs.myWallet ??= new List<WalletCoin>();
        for (var i = 0; i < ours.myWallet.Count; i++)
        {
            var entry = ours.myWallet[i];
            var nth = Occurrence(ours, i);
            var before = Find(basis, entry.id, nth);
            var delta = DecimalText.Plus(entry.balance, -(before?.balance ?? 0f));
            if (nth == 0)
            {
                foreach (var change in landed)
                {
                    if (string.Equals(change.CoinId, entry.id, StringComparison.Ordinal))
                    {
                        delta = DecimalText.Plus(delta, -Signed(change));
                    }
                }
            }

            if (Find(theirs, entry.id, nth) is { } stored)
            {
                // a balance taken to nothing is stored as 0, not -0
                stored.balance = DecimalText.Plus(stored.balance, delta) + 0f;
            }
            else if (before is null)
            {
                // an entry the game added (a coin new to the wallet)
                var added = new WalletCoin();
                added.SetWalletCoin(entry.id, entry.name, entry.balance);
                theirs.myWallet.Add(added);
            }
        }
    }

    /// <summary>How many entries before <paramref name="index"/> have its id.</summary>
    internal static int Occurrence(CryptoWallet wallet, int index)
    {
        var id = wallet.myWallet[index].id;
        var n = 0;
        for (var i = 0; i < index; i++)
        {
            if (string.Equals(wallet.myWallet[i].id, id, StringComparison.Ordinal))
            {
                n++;
            }
        }

        return n;
    }

    private static List<MarkedChange> RefuseUnpaid(PlayerData merged, PlayerData basis, IReadOnlyList<MarkedChange> marked, List<MarkedChange> landed)
    {
        var refused = new List<MarkedChange>();
        foreach (var change in marked)
        {
            // one already stored was paid then and is never taken back here
            if (change.What != MarkedChange.Kind.Withdrawal || change.IsIn(basis) || landed.Contains(change))
            {
                continue;
            }

            var coin = Find(merged.wallet, change.CoinId);
            var entry = merged.myTransactions.FindIndex(t => string.Equals(t._id, change.Id, StringComparison.Ordinal));
            if (coin is null || entry < 0 || coin.balance >= 0f)
            {
                continue;
            }

            coin.balance = DecimalText.Plus(coin.balance, change.Amount);
            merged.myTransactions.RemoveAt(entry);
            refused.Add(change);
        }

        return refused;
    }

    private static float Signed(MarkedChange change) => change.What == MarkedChange.Kind.Credit ? change.Amount : -change.Amount;

    internal static WalletCoin? Find(CryptoWallet? wallet, string? id, int nth = 0)
    {
        if (wallet?.myWallet is null)
        {
            return null;
        }

        foreach (var entry in wallet.myWallet)
        {
            if (string.Equals(entry.id, id, StringComparison.Ordinal) && nth-- == 0)
            {
                return entry;
            }
        }

        return null;
    }

    // What a record holds, to tell whether a merge changed it.
    private static class Fingerprint
    {
        public static string Of(PlayerData record) => RecordJson.Serialize(record);
    }
}
