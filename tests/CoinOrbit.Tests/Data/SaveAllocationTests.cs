using System.Text.Json;

namespace CoinOrbit.Tests.Data;

/// <summary>
/// A save is made at every pick, so it must not feed the collector: once the first saves have
/// made their copies, saving the whole record (its history included) allocates nothing on the
/// main thread, and every save still stores the record as it stood when it was asked for. A
/// change to a request saved from another record does not make this one copy its history again.
/// </summary>
[Collection(ByteCounting.Alone)]
public sealed class SaveAllocationTests
{
    [Fact]
    public void Saves_after_the_first_make_no_garbage_on_the_main_thread_and_each_stores_its_moment()
    {
        ByteCounting.Prepare();
        using var scene = new DataScene().Seeded().BuildLoginScene().RunStartup().SignedIn("uid-saves");
        scene.Manager.CheckUserInDatabase("ana@example.com", "Ana");
        scene.Settle();
        var manager = scene.Manager;
        var tickets = manager.playerData!.wallet.myWallet.First(w => w.id == "TK");
        for (int i = 0; i < 20; i++)
        {
            manager.playerData.myTransactions.Add(new CoinOrbit.Data.Transaction { _id = "-K" + i, cryptoID = "BTC", amount = "0.001", status = "Processing" });
        }

        // Ten saves wait for a held worker, so ten copies are out at once: the first round makes
        // them, the later rounds must reuse them. The record's thread takes the first save before
        // the rest are made, so it cannot hand copies back early by leaving saves to later ones.
        const int InFlight = 10;
        using (SaveCopyTests.Hold(scene))
        {
            manager.SavePlayerData();
            Assert.True(SpinWait.SpinUntil(() => manager.Records.Sync.QueuedJobs == 0, TimeSpan.FromSeconds(30)), "the record's thread did not take the first save");
            for (int i = 1; i < InFlight; i++)
            {
                manager.SavePlayerData();
            }
        }

        scene.Settle();
        long allocated = 0;
        // a request saved from another record (another world's, say) changes between rounds:
        // this record's unchanged history must still hand out its copies
        var other = new CoinOrbit.Data.PlayerData();
        other.myTransactions.Add(new CoinOrbit.Data.Transaction { _id = "-K1", status = "WithdrawRequested" });
        for (int round = 0; round < 5; round++)
        {
            _ = other.Snapshot();
            other.myTransactions[0].status = round % 2 == 0 ? "Processing" : "WithdrawRequested";
            using (SaveCopyTests.Hold(scene))
            {
                for (int i = 0; i < InFlight; i++)
                {
                    tickets.balance += 1; // as a pick does, without its own save
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    manager.SavePlayerData();
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                }
            }

            scene.Settle(); // the worker writes them and hands the copies back
        }

        Assert.Equal(0, allocated);
        scene.Settle();
        using var stored = JsonDocument.Parse(scene.Stored("Users/uid-saves")!);
        var storedTickets = stored.RootElement.GetProperty("wallet").GetProperty("myWallet").EnumerateArray()
            .First(e => e.GetProperty("id").GetString() == "TK").GetProperty("balance").GetSingle();
        Assert.Equal(tickets.balance, storedTickets);
    }
}
