using System.Text.Json.Nodes;
using CoinOrbit.Data;
using CoinOrbit.Engine;
using CoinOrbit.Game;
using CoinOrbit.Platform;
using CoinOrbit.Scenes;

namespace CoinOrbit.Tests.Data;

/// <summary>Stored balances that cannot be: held at 0, refused for play and withdrawal, never saved over.</summary>
public sealed class BalanceRepairTests
{
    private const string Uid = "uid-bad";

    // path under the record, the stored JSON put there
    public static TheoryData<string, string> BadBalances => new()
    {
        { "wallet/myWallet/0/balance", "-500" },
        { "wallet/myWallet/1/balance", "\"NaN\"" },
        { "wallet/myWallet/1/balance", "\"Infinity\"" },
        { "wallet/myWallet/2/balance", "1e39" },
        { "wallet/myWallet/2/balance", "-0.25" },
        { "balance", "-500" },
    };

    [Theory]
    [MemberData(nameof(BadBalances))]
    public void A_balance_that_cannot_be_shows_0_refuses_play_and_stays_as_stored(string path, string stored)
    {
        using var scene = SignedInWith(path, stored);
        var gm = scene.World.Singles.Find<GameManager>()!;
        var record = scene.Manager.playerData!;
        var asStored = StoredAt(scene, path); // the store's own form of the number (1e39 comes back as 1E+39)

        Assert.Single(scene.Log.Errors, e => e.StartsWith($"The balance at Users/{Uid}/{path} cannot be ({asStored})", StringComparison.Ordinal));
        Assert.Equal(0f, ValueAt(record, path));

        gm.StartGame();
        scene.Settle();
        Assert.False(gm.isGameStart);
        Assert.True(gm.notificationPanel!.activeSelf);
        Assert.Equal(BalanceCheck.PlayRefused, gm.notificationDescription!.text);
        Assert.Equal(ScreenIds.Notification, gm.previousPopup);

        // a save of the whole record (a sign-in stamp, a reward elsewhere) keeps the stored value, not the 0 shown
        scene.Manager.SavePlayerData();
        Assert.Equal(asStored, StoredAt(scene, path));
        if (path != "wallet/myWallet/0/balance")
        {
            Assert.Equal("1000", StoredAt(scene, "wallet/myWallet/0/balance")); // nothing charged
        }

        // back with Escape: the home screen, nothing charged
        scene.World.Input.QueueKey(Key.Escape);
        scene.World.Tick(1f / 60);
        Assert.False(gm.notificationPanel.activeSelf);
    }

    [Fact]
    public void A_withdrawal_from_a_coin_that_cannot_be_is_refused_with_the_repair_message()
    {
        using var scene = SignedInWith("wallet/myWallet/1/balance", "-3");
        string? refused = null;
        scene.World.WithdrawalReports().Refused += r => refused = r;

        scene.Manager.RequestWithdrawal(1f, 1, "addr-1");
        scene.Settle();

        Assert.Equal(BalanceCheck.WithdrawRefused, refused);
        Assert.Equal("-3", StoredAt(scene, "wallet/myWallet/1/balance"));
        Assert.Null(scene.Stored("WithdrawalRequests"));
    }

    [Fact]
    public void A_credit_to_a_held_balance_is_not_made_and_a_good_balance_still_takes_one()
    {
        using var scene = SignedInWith("wallet/myWallet/1/balance", "\"-Infinity\"");
        var wallet = scene.Manager.playerData!.wallet.myWallet;
        var held = wallet[1];
        var good = wallet[2];

        wallet[0].UpdateBalance(50);
        held.UpdateBalance(5);
        good.UpdateBalance(5);
        scene.Settle();

        Assert.Equal(0f, held.balance);
        Assert.Contains(scene.Log.Errors, e => e.Contains($"The {held.id} balance needs repair by support", StringComparison.Ordinal));
        Assert.Equal("\"-Infinity\"", StoredAt(scene, "wallet/myWallet/1/balance"));
        Assert.Equal("5", StoredAt(scene, "wallet/myWallet/2/balance"));
        Assert.Equal("1050", StoredAt(scene, "wallet/myWallet/0/balance"));
    }

    /// <summary>The game scene for a player whose stored record holds <paramref name="stored"/> at <paramref name="path"/>.</summary>
    private static DataScene SignedInWith(string path, string stored)
    {
        var scene = new DataScene().Seeded().BuildLoginScene().RunStartup().SignedIn(Uid).ExpectErrors();
        scene.World.Scenes.Register(SceneIds.Game, CoinOrbit.Scenes.GameScene.GameSceneBuilder.Build);
        scene.Manager.CheckUserInDatabase("ana@example.com", "Ana"); // makes the record and enters the game
        scene.Settle();
        scene.WriteJson($"Users/{Uid}/{path}", stored);
        scene.Manager.CheckUserInDatabase("ana@example.com", "Ana"); // a later start reads it back
        scene.Settle();
        Assert.NotNull(scene.World.Singles.Find<GameManager>());
        return scene;
    }

    private static float ValueAt(PlayerData record, string path) => path == "balance"
        ? record.balance
        : record.wallet.myWallet[int.Parse(path.Split('/')[2], System.Globalization.CultureInfo.InvariantCulture)].balance;

    private static string StoredAt(DataScene scene, string path) => JsonNode.Parse(scene.Stored($"Users/{Uid}/{path}")!)!.ToJsonString();
}
