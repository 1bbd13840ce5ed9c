/*
 * Plays a short game as a player signed in through the data layer, then compares the stored JSON
 * with what the game should have charged and credited. Sign-in has to settle before the game
 * manager can be found. One good pick and one deliberate miss follow, and the wallet is read last.
 */
using System.Numerics;
using System.Text.Json;
using CoinOrbit.Game;
using CoinOrbit.Scenes;
using CoinOrbit.Tests.Data;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>The game scene entered through the real sign-in of the data layer, over the embedded database.</summary>
public sealed class StoredRecordTests
{
    [Fact]
    public void A_signed_in_player_pays_one_charge_and_keeps_a_pick_in_the_stored_record()
    {
        using var scene = new DataScene().Seeded().BuildLoginScene().RunStartup().SignedIn("uid-game");
        var world = scene.World;
        // Registered before the user check, which leads into the game scene.
        world.Scenes.Register(SceneIds.Game, CoinOrbit.Scenes.GameScene.GameSceneBuilder.Build);
        scene.Manager.CheckUserInDatabase("ana@example.com", "Ana");
        scene.Settle();
        var gm = world.Singles.Find<GameManager>();
        Assert.NotNull(gm);

        void Tick(int n)
        {
            for (int i = 0; i < n; i++) world.Tick(1f / 60);
        }

        void Tap()
        {
            world.Input.QueueTap(new Vector2(540, 1000));
            Tick(1);
        }

        gm.StartGame();
        // At most 300 frames, five seconds at 60 per second, so a stuck picker fails the assert
        // instead of hanging.
        for (int i = 0; i < 300 && !(gm.isGameStart && gm.isPickerReady); i++) Tick(1);
        Assert.True(gm.isPickerReady, "the picker never reached the first item");
        // Kept before the tap, since a pick brings a new item.
        var item = gm.item!;
        Tap();
        Assert.Equal(1, gm.totalPicks);
        // Waits until the picker is off any item, so that the next tap misses.
        for (int i = 0; i < 300 && gm.isPickerReady; i++) Tick(1);
        Tap(); // a miss ends the game
        Assert.True(gm.FailedScreen!.activeSelf);

        using var stored = JsonDocument.Parse(scene.Stored("Users/uid-game")!);
        var wallet = stored.RootElement.GetProperty("wallet").GetProperty("myWallet").EnumerateArray()
            .ToDictionary(e => e.GetProperty("id").GetString()!, e => e.GetProperty("balance").GetSingle());
        // A ticket pick lands in the same balance as the charge, so its amount is added here;
        // another coin is checked in its own entry.
        float expectedTickets = 1000 - GameManager.GameCost + (item.id == "TK" ? item.amount : 0);
        Assert.Equal(expectedTickets, wallet["TK"]);
        if (item.id != "TK") Assert.Equal(item.amount, wallet[item.id!]);
    }
}
