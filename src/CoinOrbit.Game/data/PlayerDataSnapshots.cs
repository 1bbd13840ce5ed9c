using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CoinOrbit.Platform.Database;

namespace CoinOrbit.Data;

/// <summary>
/// Copies of the player record for saving away from the main thread. The history and the
/// purchase ledger only grow and hardly ever change, so a save must not pay for their length:
/// each request is copied once (<see cref="Transaction.Frozen"/>) and its copy shared until one
/// of its texts changes, and a list that has not changed since the last save hands out the
/// copies of that save. Whether a list changed is its own modification count; whether a copied
/// request changed, a count of its own that every change to a request it copied raises (so
/// another world's requests never make this one look again). Main thread only; a copy is never
/// changed once handed out.
/// </summary>
internal sealed class PlayerDataSnapshots
{
    // Raised whenever a request that these saves copied is changed, on any thread.
    private readonly FrozenRequestChanges _frozenRequestChanges = new();

    // The history as the last save copied it: the live list, its modification count, the
    // requests it held, in order, and their copies.
    private List<Transaction>? _history;
    private int _historyVersion;
    private long _historyChanges;
    private Transaction[] _sources = [];
    private Transaction[] _frozenCopies = []; // the copy each of those requests had then
    private int _sourceCount;
    private SavedHistory _copies = SavedHistory.Empty;

    private List<string>? _ledger;
    private int _ledgerVersion;
    private List<string> _ledgerCopy = new();

    /// <summary>A copy of its own, for a write that is waited on.</summary>
    public SavedRecord Take(PlayerData record)
    {
        var copy = new SavedRecord(owner: null);
        copy.Fill(record, Ledger(record.purchaseLedger), History(record.myTransactions));
        return copy;
    }

    // Copies handed to background writes, back from the worker once written.
    private readonly Stack<SavedRecord> _spares = new();
    // Monitors, not Locks: a Lock's first contended wait allocates its event on the
    // waiting thread, and that may be the main thread in play.
    private readonly object _sparesGate = new();

    /// <summary>
    /// The same copy as <see cref="Take"/>, in objects kept from earlier saves: for a write
    /// nobody waits on, which hands the copy back when the database is done with it. A save at
    /// every pick so makes nothing new while the wallet keeps its entries.
    /// </summary>
    public SavedRecord TakeReusable(PlayerData record)
    {
        SavedRecord? copy = null;
        lock (_sparesGate)
        {
            if (_spares.Count > 0)
            {
                copy = _spares.Pop();
            }
        }

        copy ??= new SavedRecord(this);
        copy.Fill(record, Ledger(record.purchaseLedger), History(record.myTransactions));
        return copy;
    }

    internal void GiveBack(SavedRecord copy)
    {
        lock (_sparesGate)
        {
            _spares.Push(copy);
        }
    }

    private SavedHistory History(List<Transaction> history)
    {
        var changes = _frozenRequestChanges.Count;
        var version = ListVersion<Transaction>.Of(history);
        var sameList = ReferenceEquals(history, _history);
        if (sameList && version == _historyVersion && changes == _historyChanges)
        {
            return _copies;
        }

        // The requests that still lead the list as they did at the last save (the history only
        // grows) keep their copies. When no request these saves copied has changed, that needs
        // no look at the requests; when one did, a request keeps its copy while its frozen copy
        // is still the one this save handed out.
        var requests = CollectionsMarshal.AsSpan(history);
        var kept = 0;
        if (sameList)
        {
            var sources = _sources.AsSpan(0, _sourceCount);
            var copies = _frozenCopies.AsSpan(0, _sourceCount);
            var common = Math.Min(requests.Length, sources.Length);
            bool unchanged = changes == _historyChanges;
            while (kept < common && ReferenceEquals(requests[kept], sources[kept])
                && (unchanged || ReferenceEquals(requests[kept].Frozen(_frozenRequestChanges), copies[kept])))
            {
                kept++;
            }

            if (kept == requests.Length && kept == _sourceCount)
            {
                // the same requests, none of them changed: the last save's copies hold
                _historyVersion = version;
                _historyChanges = changes;
                return _copies;
            }
        }

        var added = new Transaction[requests.Length - kept];
        for (var i = 0; i < added.Length; i++)
        {
            added[i] = requests[kept + i].Frozen(_frozenRequestChanges);
        }

        if (_sources.Length < requests.Length)
        {
            Array.Resize(ref _sources, Math.Max(requests.Length, _sources.Length * 2));
            Array.Resize(ref _frozenCopies, _sources.Length);
        }

        requests[kept..].CopyTo(_sources.AsSpan(kept));
        added.CopyTo(_frozenCopies.AsSpan(kept));
        Array.Clear(_sources, requests.Length, Math.Max(0, _sourceCount - requests.Length));
        Array.Clear(_frozenCopies, requests.Length, Math.Max(0, _sourceCount - requests.Length));
        _sourceCount = requests.Length;
        _history = history;
        _historyVersion = version;
        _historyChanges = changes;
        _copies = new SavedHistory(kept > 0 ? _copies : null, kept, added);
        return _copies;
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

/// <summary>
/// The player record as one save took it, put together whole on the database's worker. A copy
/// from <see cref="PlayerDataSnapshots.TakeReusable"/> is filled again for a later save once the
/// database has written this one. The record's own fields are copied by <see cref="RecordCopy"/>.
/// </summary>
internal sealed class SavedRecord : IDatabaseWriteSource
{
    private readonly PlayerDataSnapshots? _owner; // null: a copy of its own, never reused
    private readonly object _gate = new();
    private readonly PlayerData _record = new();
    private readonly CryptoWallet _wallet = new();
    private readonly List<WalletCoin> _walletEntries = new();
    private readonly PersonalInfo _info = new();
    private SavedHistory _history = SavedHistory.Empty;

    public SavedRecord(PlayerDataSnapshots? owner) => _owner = owner;

    /// <summary>Copies the live record in (main thread); the history goes in only on the worker.</summary>
    public void Fill(PlayerData live, List<string> ledger, SavedHistory history)
    {
        lock (_gate)
        {
            RecordCopy.Into(live, _record);
            RecordCopy.Into(live.wallet, _wallet);
            var entries = live.wallet.myWallet;
            for (int i = 0; i < entries.Count; i++)
            {
                if (i == _walletEntries.Count)
                {
                    _walletEntries.Add(new WalletCoin());
                }

                RecordCopy.Into(entries[i], _walletEntries[i]);
            }

            if (_walletEntries.Count > entries.Count)
            {
                _walletEntries.RemoveRange(entries.Count, _walletEntries.Count - entries.Count);
            }

            _wallet.myWallet = _walletEntries;
            _record.wallet = _wallet;
            RecordCopy.Into(live.personelInfo, _info);
            _record.personelInfo = _info;
            _record.purchaseLedger = ledger;
            _record.myTransactions = null!; // never the live list
            _history = history;
        }
    }

    /// <summary>The record with its history in place (on the worker, or in a test).</summary>
    public PlayerData Record()
    {
        lock (_gate)
        {
            _record.myTransactions ??= _history.List();
            return _record;
        }
    }

    public string ProduceJson() => BalanceCheck.Restore(RecordJson.Serialize(Record()), Record());

    public void Written(Exception? failure)
    {
        if (_owner is null)
        {
            return;
        }

        lock (_gate)
        {
            _record.myTransactions = null!;
            _history = SavedHistory.Empty;
        }

        _owner.GiveBack(this);
    }
}

/// <summary>
/// A count of changes to the requests that one owner's saves have copied, raised on any thread.
/// Each owner has its own, so a change to a request elsewhere costs its saves nothing.
/// </summary>
internal sealed class FrozenRequestChanges
{
    private long _count;

    public long Count => Interlocked.Read(ref _count);

    public void Raise() => Interlocked.Increment(ref _count);
}

/// <summary>
/// Copies every field of one record into another of its type, with no allocation. Written out:
/// a field added to a record must be added here too, which the record-copy test checks by
/// filling every field.
/// </summary>
internal static class RecordCopy
{
    // Collections and nested records are the live ones; the caller puts its own copies in.
    public static void Into(PlayerData from, PlayerData to)
    {
        to.balance = from.balance;
        to.level = from.level;
        to.levelPoints = from.levelPoints;
        to.spinsRemaining = from.spinsRemaining;
        to.lastLoginAt = from.lastLoginAt;
        to.createdAt = from.createdAt;
        to.isVerified = from.isVerified;
        to.isBlocked = from.isBlocked;
        to.sessionID = from.sessionID;
        to.wallet = from.wallet;
        to.myTransactions = from.myTransactions;
        to.personelInfo = from.personelInfo;
        to.purchaseLedger = from.purchaseLedger;
        to.HeldStoredValue = from.HeldStoredValue;
    }

    public static void Into(CryptoWallet from, CryptoWallet to) => to.myWallet = from.myWallet;

    public static void Into(WalletCoin from, WalletCoin to)
    {
        to.name = from.name;
        to.id = from.id;
        to.balance = from.balance;
        to.HeldStoredValue = from.HeldStoredValue;
    }

    public static void Into(PersonalInfo from, PersonalInfo to)
    {
        to.Email = from.Email;
        to.Name = from.Name;
        to.PhoneNumber = from.PhoneNumber;
        to.Country = from.Country;
        to.DOB = from.DOB;
        to.Gender = from.Gender;
    }
}

/// <summary>
/// The copied history of one save: the first copies of an earlier save's history and the copies
/// made since. The list itself is made where the record is serialised, once: a history that
/// grew would cost the main thread a new list as long as the history.
/// </summary>
internal sealed class SavedHistory
{
    public static readonly SavedHistory Empty = new(null, 0, []);

    private readonly object _gate = new();
    private readonly int _count;
    private SavedHistory? _earlier;
    private int _fromEarlier;
    private Transaction[]? _added;
    private List<Transaction>? _list;

    public SavedHistory(SavedHistory? earlier, int fromEarlier, Transaction[] added)
    {
        _earlier = earlier;
        _fromEarlier = fromEarlier;
        _added = added;
        _count = fromEarlier + added.Length;
    }

    public List<Transaction> List()
    {
        lock (_gate)
        {
            if (_list is not null)
            {
                return _list;
            }

            var list = new List<Transaction>(_count);
            if (_earlier is not null)
            {
                list.AddRange(CollectionsMarshal.AsSpan(_earlier.List())[.._fromEarlier]);
            }

            list.AddRange(_added!);
            _list = list;

            // Made: the earlier histories can go.
            _earlier = null;
            _fromEarlier = 0;
            _added = null;
            return list;
        }
    }
}
