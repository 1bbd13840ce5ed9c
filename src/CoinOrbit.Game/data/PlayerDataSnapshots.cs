using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CoinOrbit.Data;

/// <summary>
/// Copies of the player record for saving away from the main thread. The history and the
/// purchase ledger only grow and hardly ever change, so a save must not pay for their length:
/// each request is copied once (<see cref="Transaction.Frozen"/>) and its copy shared until one
/// of its texts changes, and a list that has not changed since the last save hands out the
/// copied list of that save. Whether a list changed is its own modification count; whether a
/// copied request changed, a count that every such change raises. Main thread only; a copy is
/// never changed once handed out.
/// </summary>
internal sealed class PlayerDataSnapshots
{
    // Raised whenever a request that some save has copied is changed, on any thread.
    private static long _frozenRequestChanges;

    // The history as the last save copied it: the live list, its modification count, the
    // requests it held and their copies, side by side.
    private List<Transaction>? _history;
    private int _historyVersion;
    private long _historyChanges;
    private Transaction[] _sources = [];
    private int _sourceCount;
    private List<Transaction> _copies = new();

    private List<string>? _ledger;
    private int _ledgerVersion;
    private List<string> _ledgerCopy = new();

    internal static void FrozenRequestChanged() => Interlocked.Increment(ref _frozenRequestChanges);

    public PlayerData Take(PlayerData record)
    {
        var copy = record.ShallowCopy();
        copy.wallet = record.wallet.Snapshot();
        copy.personelInfo = record.personelInfo.Snapshot();
        copy.myTransactions = History(record.myTransactions);
        copy.purchaseLedger = Ledger(record.purchaseLedger);
        return copy;
    }

    private List<Transaction> History(List<Transaction> history)
    {
        var changes = Interlocked.Read(ref _frozenRequestChanges);
        var version = ListVersion<Transaction>.Of(history);
        var sameList = ReferenceEquals(history, _history);
        if (sameList && version == _historyVersion && changes == _historyChanges)
        {
            return _copies;
        }

        // No copied request changed: a request that sits where it sat at the last save still has
        // the copy made then, found without reading the request itself.
        var copiesStillHold = sameList && changes == _historyChanges;
        var requests = CollectionsMarshal.AsSpan(history);
        var next = new List<Transaction>(requests.Length);
        CollectionsMarshal.SetCount(next, requests.Length);
        var nextCopies = CollectionsMarshal.AsSpan(next);
        var previous = CollectionsMarshal.AsSpan(_copies);
        for (var i = 0; i < requests.Length; i++)
        {
            var request = requests[i];
            nextCopies[i] = copiesStillHold && i < _sourceCount && ReferenceEquals(request, _sources[i])
                ? previous[i]
                : request.Frozen();
        }

        if (_sources.Length < requests.Length)
        {
            _sources = new Transaction[Math.Max(requests.Length, _sources.Length * 2)];
        }

        requests.CopyTo(_sources);
        Array.Clear(_sources, requests.Length, Math.Max(0, _sourceCount - requests.Length));
        _sourceCount = requests.Length;
        _history = history;
        _historyVersion = version;
        _historyChanges = changes;
        _copies = next;
        return next;
    }

    // Ids are texts and never change in place, so an unchanged list hands out the same copy.
    private List<string> Ledger(List<string> ledger)
    {
        var version = ListVersion<string>.Of(ledger);
        if (!ReferenceEquals(ledger, _ledger) || version != _ledgerVersion)
        {
            _ledgerCopy = new List<string>(ledger);
            _ledger = ledger;
            _ledgerVersion = version;
        }

        return _ledgerCopy;
    }

    // A list counts its own changes (every add, insert, remove, set, sort or clear) for its
    // enumerators; the same count tells a save whether the list changed since it was copied.
    private static class ListVersion<T>
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
        public static extern ref int Of(List<T> list);
    }
}
