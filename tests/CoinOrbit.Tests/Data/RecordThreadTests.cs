using System.Text.Json;

namespace CoinOrbit.Tests.Data;

/// <summary>
/// The record's thread looks for the next save for a while after its last one, so the saves of
/// play wake nobody, and sleeps after a quiet spell, when a save has to wake it. A save is
/// stored either way, in the order made.
/// </summary>
public sealed class RecordThreadTests
{
    private const string Uid = "uid-thread";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_save_is_stored_whether_the_records_thread_looks_out_for_it_or_sleeps(bool lookingOut)
    {
        using var scene = new DataScene().Seeded().BuildLoginScene().RunStartup().SignedIn(Uid);
        scene.Manager.CheckUserInDatabase("ana@example.com", "Ana");
        scene.Settle();
        var sync = scene.Manager.Records.Sync;
        // none: the thread sleeps as soon as it has looked once
        sync.Lookout = lookingOut ? Patience : TimeSpan.Zero;
        var tickets = scene.Manager.playerData!.wallet.myWallet.First(w => w.id == "TK");
        scene.Manager.SavePlayerData();
        scene.Settle();

        for (var i = 0; i < 3; i++)
        {
            Assert.True(SpinWait.SpinUntil(() => sync.LookingOut == lookingOut, Patience), "the record's thread never got there");
            tickets.balance += 1;
            scene.Manager.SavePlayerData();
            scene.Settle();
            Assert.Equal(tickets.balance, StoredTickets(scene));
        }
    }

    private static float StoredTickets(DataScene scene)
    {
        using var stored = JsonDocument.Parse(scene.Stored("Users/" + Uid)!);
        return stored.RootElement.GetProperty("wallet").GetProperty("myWallet").EnumerateArray()
            .First(e => e.GetProperty("id").GetString() == "TK").GetProperty("balance").GetSingle();
    }
}
