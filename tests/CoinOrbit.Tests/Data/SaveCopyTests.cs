using CoinOrbit.Data;
using CoinOrbit.Platform.Database;

namespace CoinOrbit.Tests.Data;

/// <summary>
/// A save writes the record as it was when the save was made: the database's worker serialises
/// it later, so nothing the main thread changes in between may reach that save, and every such
/// change must reach the next one. Saves share the copies of an unchanged history, so each kind
/// of change is tried after a save that has already copied it.
/// </summary>
public class SaveCopyTests
{
    private const string Uid = "uid-copy";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static readonly Dictionary<string, Action<PlayerData>> Changes = new()
    {
        ["a request's status"] = p => p.myTransactions[1].status = "Rejected",
        ["a request's amount, then its status"] = p =>
        {
            p.myTransactions[0].amount = "999";
            p.myTransactions[0].status = "Processing";
        },
        ["a request filled again"] = p => p.myTransactions[2].SetTransation("-K3", "other@example.com", "7", "DOGE", "addr-2", TransactionType.Blocked),
        ["a request added"] = p => p.myTransactions.Add(Request("-K4", "4")),
        ["a request inserted first"] = p => p.myTransactions.Insert(0, Request("-K0", "0.5")),
        ["a request replaced"] = p => p.myTransactions[1] = Request("-K2b", "2"),
        ["a request removed"] = p => p.myTransactions.RemoveAt(0),
        ["the last request removed, another added"] = p =>
        {
            p.myTransactions.RemoveAt(2);
            p.myTransactions.Add(Request("-K5", "5"));
        },
        ["the history reversed"] = p => p.myTransactions.Reverse(),
        ["the history emptied"] = p => p.myTransactions.Clear(),
        ["the history replaced"] = p => p.myTransactions = [Request("-N1", "1"), Request("-N2", "2")],
        ["a purchase credited"] = p => p.purchaseLedger.Add("LOCAL.3"),
        ["a purchase id replaced"] = p => p.purchaseLedger[0] = "LOCAL.9",
        ["the tickets"] = p => p.wallet.myWallet[0].balance += 100f,
        ["a new wallet entry"] = p => p.wallet.AddReward("NEW", 2f),
        ["the points"] = p => p.balance -= 100,
        ["the personal information"] = p => p.personelInfo.Name = "Renamed",
    };

    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_change_made_before_the_worker_writes_stays_out_of_that_save_and_goes_into_the_next(string change)
    {
        using var scene = new DataScene().Seeded().BuildLoginScene().RunStartup().SignedIn(Uid);
        scene.Manager.CheckUserInDatabase("ana@example.com", "Ana");
        scene.Settle();
        var record = scene.Manager.playerData!;
        record.myTransactions.AddRange([Request("-K1", "1"), Request("-K2", "2"), Request("-K3", "3")]);
        record.purchaseLedger.AddRange(["LOCAL.1", "LOCAL.2"]);
        scene.Manager.SavePlayerData();
        scene.Settle();

        var atSave = RecordJson.Serialize(record);
        using (Hold(scene))
        {
            scene.Manager.SavePlayerData();
            Changes[change](record);
        }

        Assert.Equal(atSave, StoredRecord(scene));

        var changed = RecordJson.Serialize(record);
        Assert.NotEqual(atSave, changed);
        scene.Manager.SavePlayerData();
        Assert.Equal(changed, StoredRecord(scene));
    }

    [Fact]
    public void Saves_made_while_the_worker_is_busy_write_only_moments_of_their_own_and_the_last_is_stored()
    {
        using var scene = new DataScene().Seeded().BuildLoginScene().RunStartup().SignedIn(Uid);
        scene.Manager.CheckUserInDatabase("ana@example.com", "Ana");
        scene.Settle();
        var record = scene.Manager.playerData!;
        record.myTransactions.Add(Request("-K1", "1"));
        var stored = new List<string>();
        var expected = new List<string>();
        var saves = new List<Task>();

        // What each save stores, as the database tells its changes (the first call is the value now).
        var user = scene.Root.Child("Users").Child(Uid);
        var told = 0;
        EventHandler<ValueChangedEventArgs> changed = (object? _, ValueChangedEventArgs e) =>
        {
            if (told++ > 0)
            {
                stored.Add(Normalised(e.Snapshot.GetRawJsonValue()));
            }
        };
        user.ValueChanged += changed;
        scene.Settle();
        using (Hold(scene))
        {
            for (var i = 0; i < 4; i++)
            {
                saves.Add(scene.Manager.SavePlayerDataCommitted());
                expected.Add(RecordJson.Serialize(record));
                record.myTransactions[0].status = "S" + i;
                record.myTransactions.Add(Request("-K" + (i + 2), "1"));
            }
        }

        scene.Settle();
        user.ValueChanged -= changed;
        Assert.All(saves, save => Assert.True(save.IsCompletedSuccessfully));

        // Saves queued behind each other may be written as one (the later copy holds the earlier
        // changes), but every write is some save's own moment, in order, and the last one's is stored.
        Assert.NotEmpty(stored);
        Assert.Equal(expected[^1], stored[^1]);
        var from = 0;
        foreach (var write in stored)
        {
            var at = expected.IndexOf(write, from);
            Assert.True(at >= 0, "a write holds no save's moment");
            from = at + 1;
        }
    }

    private static Transaction Request(string id, string amount) => new()
    {
        _id = id,
        _time = "1/2/2025 10:00:00",
        userID = Uid,
        email = "ana@example.com",
        amount = amount,
        cryptoID = "ETH",
        walletAddress = "0xabc",
        status = "WithdrawRequested",
    };

    /// <summary>The stored record in the records' own form, so that empty lists the database drops compare equal.</summary>
    private static string StoredRecord(DataScene scene) => Normalised(scene.Stored("Users/" + Uid));

    private static string Normalised(string? json)
    {
        Assert.NotNull(json);
        return RecordJson.Serialize(RecordJson.Deserialize<PlayerData>(json));
    }

    /// <summary>Keeps the database's worker busy until disposed, so what is issued meanwhile waits in its queue.</summary>
    internal static IDisposable Hold(DataScene scene)
    {
        var busy = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        scene.Root.Child("hold").GetValueAsync(
            _ =>
            {
                busy.Set();
                return release.Wait(Patience);
            },
            (_, released) => Assert.True(released, "the worker was held too long"));
        Assert.True(busy.Wait(Patience), "the worker did not start");
        return new Release(release);
    }

    private sealed class Release(ManualResetEventSlim release) : IDisposable
    {
        public void Dispose() => release.Set();
    }
}
