/*
 * Carries out a three-way adjustment in place: RecordSync calls Apply from its main-thread Finish,
 * and Apply hands the nested parts to Info, Wallet and History. Numbers move by the difference
 * between stored and saved, texts and flags switch to the stored value where it changed, and list
 * entries are matched by id. Only live is written, and it must share no objects with stored, which
 * Finish makes the basis for later saves. Running it twice with the same three records would add
 * the numeric differences again.
 */
namespace CoinOrbit.Data;

/// <summary>
/// Moves the game's record by what another writer changed: <c>saved</c> is the copy a job
/// started from, <c>stored</c> what it found and wrote. The game's record keeps what it changed
/// since that copy and takes the rest from the stored record. Main thread; only run when the
/// two differ, so an ordinary save never pays for it.
/// </summary>
internal static class RecordRebase
{
    public static void Apply(PlayerData live, PlayerData saved, PlayerData stored)
    {
        // With saved 100, stored 150 and live 130, live becomes 180: the 50 gained elsewhere joins
        // the 30 gained here since the copy. Assigning stored would lose that 30.
        live.balance += stored.balance - saved.balance;
        live.level += stored.level - saved.level;
        live.levelPoints += stored.levelPoints - saved.levelPoints;
        live.spinsRemaining += stored.spinsRemaining - saved.spinsRemaining;
        live.lastLoginAt = Take(live.lastLoginAt, saved.lastLoginAt, stored.lastLoginAt);
        live.createdAt = Take(live.createdAt, saved.createdAt, stored.createdAt);
        live.sessionID = Take(live.sessionID, saved.sessionID, stored.sessionID);
        live.isVerified = stored.isVerified != saved.isVerified ? stored.isVerified : live.isVerified;
        live.isBlocked = stored.isBlocked != saved.isBlocked ? stored.isBlocked : live.isBlocked;
        Info(live.personelInfo, saved.personelInfo, stored.personelInfo);
        Wallet(live.wallet, saved.wallet, stored.wallet);
        // The ledger becomes a union: ids are added and none removed, so one that only the game
        // has survives.
        foreach (var id in stored.purchaseLedger)
        {
            if (!live.purchaseLedger.Contains(id))
            {
                live.purchaseLedger.Add(id);
            }
        }

        History(live, saved, stored);
    }

    /// <summary>
    /// If both sides changed the same text, the stored one wins; live stays only where stored still
    /// equals saved.
    /// </summary>
    private static string? Take(string? live, string? saved, string? stored) =>
        RecordMerge.Same(stored, saved) ? live : stored;

    private static void Info(PersonalInfo live, PersonalInfo saved, PersonalInfo stored)
    {
        live.Email = Take(live.Email, saved.Email, stored.Email);
        live.Name = Take(live.Name, saved.Name, stored.Name);
        live.PhoneNumber = Take(live.PhoneNumber, saved.PhoneNumber, stored.PhoneNumber);
        live.Country = Take(live.Country, saved.Country, stored.Country);
        live.DOB = Take(live.DOB, saved.DOB, stored.DOB);
        live.Gender = Take(live.Gender, saved.Gender, stored.Gender);
    }

    private static void Wallet(CryptoWallet live, CryptoWallet saved, CryptoWallet stored)
    {
        for (var i = 0; i < stored.myWallet.Count; i++)
        {
            var entry = stored.myWallet[i];
            var nth = RecordMerge.Occurrence(stored, i);
            // A coin missing from saved counts as 0, so its whole stored balance is the
            // difference. Saved 2, stored 5 and live 3 give a delta of 3, and live ends at 6.
            var delta = DecimalText.Plus(entry.balance, -(RecordMerge.Find(saved, entry.id, nth)?.balance ?? 0f));
            // An unchanged coin is skipped even when live lacks it, so it is not put back.
            if (delta == 0f)
            {
                continue;
            }

            if (RecordMerge.Find(live, entry.id, nth) is { } own)
            {
                own.balance = DecimalText.Plus(own.balance, delta);
            }
            else
            {
                // A new object, because adding the stored entry itself would let later play alter
                // the basis too.
                var added = new WalletCoin();
                added.SetWalletCoin(entry.id, entry.name, entry.balance);
                live.myWallet.Add(added);
            }
        }
    }

    // The stored entries in their order, each kept in the game's own object where it has one;
    // then the game's entries added since the copy.
    private static void History(PlayerData live, PlayerData saved, PlayerData stored)
    {
        var liveById = new Dictionary<string, Transaction>(StringComparer.Ordinal);
        foreach (var entry in live.myTransactions)
        {
            // A null id is keyed as the empty string, and the first entry with an id wins.
            liveById.TryAdd(entry._id ?? string.Empty, entry);
        }

        var savedIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in saved.myTransactions)
        {
            savedIds.Add(entry._id ?? string.Empty);
        }

        var history = new List<Transaction>(stored.myTransactions.Count + 4);
        var placed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in stored.myTransactions)
        {
            var id = entry._id ?? string.Empty;
            if (!placed.Add(id))
            {
                continue;
            }

            if (liveById.TryGetValue(id, out var own))
            {
                // Here saved is not consulted: stored texts replace the game's wherever they
                // differ.
                CopyChanged(entry, own);
                history.Add(own);
            }
            else
            {
                history.Add(Copy(entry));
            }
        }

        foreach (var entry in live.myTransactions)
        {
            var id = entry._id ?? string.Empty;
            // An entry that saved had but stored lacks is dropped. Saved [a, b], stored [a, c] and
            // live [a, b, d] give [a, c, d].
            if (!savedIds.Contains(id) && placed.Add(id))
            {
                history.Add(entry);
            }
        }

        // Refilled only after both loops, since the second still reads this list.
        live.myTransactions.Clear();
        live.myTransactions.AddRange(history);
    }

    // Only texts that differ are set: each set makes the saves copy the entry again.
    private static void CopyChanged(Transaction from, Transaction to)
    {
        if (!RecordMerge.Same(from._time, to._time))
        {
            to._time = from._time;
        }

        if (!RecordMerge.Same(from.userID, to.userID))
        {
            to.userID = from.userID;
        }

        if (!RecordMerge.Same(from.email, to.email))
        {
            to.email = from.email;
        }

        if (!RecordMerge.Same(from.amount, to.amount))
        {
            to.amount = from.amount;
        }

        if (!RecordMerge.Same(from.cryptoID, to.cryptoID))
        {
            to.cryptoID = from.cryptoID;
        }

        if (!RecordMerge.Same(from.walletAddress, to.walletAddress))
        {
            to.walletAddress = from.walletAddress;
        }

        if (!RecordMerge.Same(from.status, to.status))
        {
            to.status = from.status;
        }
    }

    /// <summary>
    /// Sets the id itself, as CopyChanged leaves it out: its other caller passes entries already
    /// matched by id.
    /// </summary>
    private static Transaction Copy(Transaction from)
    {
        var to = new Transaction { _id = from._id };
        CopyChanged(from, to);
        return to;
    }
}
