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
    private Seen[] _seen = [];
    private int _seenCount;
    private List<Transaction> _copies = new();

    public PlayerData Take(PlayerData record)
    {
        var copy = record.ShallowCopy();
        copy.wallet = record.wallet.Snapshot();
        copy.personelInfo = record.personelInfo.Snapshot();
        copy.myTransactions = History(record.myTransactions);
        copy.purchaseLedger = Ledger(record.purchaseLedger);
        return copy;
    }

    private List<string> _ledgerCopy = new();

    // The ledger only grows and its ids never change, so an unchanged one hands out the same copy.
    private List<string> Ledger(List<string> ledger)
    {
        if (ledger.Count != _ledgerCopy.Count || (ledger.Count > 0 && !ReferenceEquals(ledger[^1], _ledgerCopy[^1])))
        {
            _ledgerCopy = new List<string>(ledger);
        }

        return _ledgerCopy;
    }

    private List<Transaction> History(List<Transaction> history)
    {
        var same = 0;
        while (same < history.Count && same < _seenCount && _seen[same].Matches(history[same]))
        {
            same++;
        }

        if (same == history.Count && same == _seenCount)
        {
            return _copies;
        }

        // The list handed out before stays as it is; the new one shares the unchanged copies.
        if (_seen.Length < history.Count)
        {
            Array.Resize(ref _seen, Math.Max(history.Count, _seen.Length * 2));
        }

        var next = new List<Transaction>(history.Count);
        for (var i = 0; i < history.Count; i++)
        {
            var transaction = history[i];
            if (i < same || (i < _seenCount && _seen[i].Matches(transaction)))
            {
                next.Add(_copies[i]);
                continue;
            }

            _seen[i] = new Seen(transaction);
            next.Add(transaction.Snapshot());
        }

        Array.Clear(_seen, history.Count, Math.Max(0, _seenCount - history.Count));
        _seenCount = history.Count;
        _copies = next;
        return next;
    }

    private readonly struct Seen(Transaction t)
    {
        private readonly Transaction _source = t;
        private readonly string? _id = t._id;
        private readonly string? _time = t._time;
        private readonly string? _user = t.userID;
        private readonly string? _email = t.email;
        private readonly string? _amount = t.amount;
        private readonly string? _crypto = t.cryptoID;
        private readonly string? _address = t.walletAddress;
        private readonly string? _status = t.status;

        // The very same text objects: texts are immutable, so nothing in the request changed.
        public bool Matches(Transaction t) =>
            ReferenceEquals(_source, t) && ReferenceEquals(_id, t._id) && ReferenceEquals(_time, t._time) &&
            ReferenceEquals(_user, t.userID) && ReferenceEquals(_email, t.email) &&
            ReferenceEquals(_amount, t.amount) && ReferenceEquals(_crypto, t.cryptoID) &&
            ReferenceEquals(_address, t.walletAddress) && ReferenceEquals(_status, t.status);
    }
}
