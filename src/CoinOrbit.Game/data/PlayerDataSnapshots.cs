namespace CoinOrbit.Data;

/// <summary>
/// Copies of the player record for saving away from the main thread. The history only grows
/// and its requests hardly ever change, so each request's copy is kept and handed out again
/// while the request still holds the very same texts, and an unchanged history hands out the
/// same copied list. A save then costs the main thread one compare per request and next to no
/// allocation. Main thread only; a copy is never changed once handed out.
/// </summary>
internal sealed class PlayerDataSnapshots
{
    // What each request held when it was last copied, side by side in one array so the
    // compare reads memory in order.
    private Seen[] seen = [];
    private int seenCount;
    private List<Transaction> copies = new();

    public PlayerData Take(PlayerData record)
    {
        var copy = record.ShallowCopy();
        copy.wallet = record.wallet.Snapshot();
        copy.personelInfo = record.personelInfo.Snapshot();
        copy.myTransactions = History(record.myTransactions);
        copy.purchaseLedger = Ledger(record.purchaseLedger);
        return copy;
    }

    private List<string> ledgerCopy = new();

    // The ledger only grows and its ids never change, so an unchanged one hands out the same copy.
    private List<string> Ledger(List<string> ledger)
    {
        if (ledger.Count != ledgerCopy.Count || (ledger.Count > 0 && !ReferenceEquals(ledger[^1], ledgerCopy[^1])))
        {
            ledgerCopy = new List<string>(ledger);
        }

        return ledgerCopy;
    }

    private List<Transaction> History(List<Transaction> history)
    {
        var same = 0;
        while (same < history.Count && same < seenCount && seen[same].Matches(history[same]))
        {
            same++;
        }

        if (same == history.Count && same == seenCount)
        {
            return copies;
        }

        // The list handed out before stays as it is; the new one shares the unchanged copies.
        if (seen.Length < history.Count)
        {
            Array.Resize(ref seen, Math.Max(history.Count, seen.Length * 2));
        }

        var next = new List<Transaction>(history.Count);
        for (var i = 0; i < history.Count; i++)
        {
            var transaction = history[i];
            if (i < same || (i < seenCount && seen[i].Matches(transaction)))
            {
                next.Add(copies[i]);
                continue;
            }

            seen[i] = new Seen(transaction);
            next.Add(transaction.Snapshot());
        }

        Array.Clear(seen, history.Count, Math.Max(0, seenCount - history.Count));
        seenCount = history.Count;
        copies = next;
        return next;
    }

    private readonly struct Seen(Transaction t)
    {
        private readonly Transaction source = t;
        private readonly string? id = t._id;
        private readonly string? time = t._time;
        private readonly string? user = t.userID;
        private readonly string? email = t.email;
        private readonly string? amount = t.amount;
        private readonly string? crypto = t.cryptoID;
        private readonly string? address = t.walletAddress;
        private readonly string? status = t.status;

        // The very same text objects: texts are immutable, so nothing in the request changed.
        public bool Matches(Transaction t) =>
            ReferenceEquals(source, t) && ReferenceEquals(id, t._id) && ReferenceEquals(time, t._time) &&
            ReferenceEquals(user, t.userID) && ReferenceEquals(email, t.email) &&
            ReferenceEquals(amount, t.amount) && ReferenceEquals(crypto, t.cryptoID) &&
            ReferenceEquals(address, t.walletAddress) && ReferenceEquals(status, t.status);
    }
}
