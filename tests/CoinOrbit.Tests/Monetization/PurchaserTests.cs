/*
 * Plays the store's side of a purchase by hand, so that each stage from start-up to confirmation
 * can be checked separately. All tests but the reward one begin with Scene, which puts a
 * ScriptedStore behind IPurchasing, sets the product list and normally opens the store screen. A
 * test then answers for the store through Succeed, Deliver or the Listener, and runs frames so
 * that saves and the screen can catch up. Outcomes are read from the ticket balance, the purchase
 * ledger, the store's Started and Confirmed lists, and the error log, where the controller also
 * writes its successes.
 */
using CoinOrbit.Data;
using CoinOrbit.Engine.Services;
using CoinOrbit.Monetization;
using CoinOrbit.Platform.Purchasing;
using CoinOrbit.Scenes;
using CoinOrbit.Tests.Gameplay;

namespace CoinOrbit.Tests.Monetization;

/// <summary>The purchase controller and the store screen in the game scene, against a scripted store.</summary>
public sealed class PurchaserTests
{
    /// <summary>
    /// The order matters: Rows[0] is the 500 pack and Rows[1] the 1500 pack. The two rewards differ
    /// so that a balance shows which pack was credited.
    /// </summary>
    private static readonly InAppProduct[] Packs =
    [
        new() { productID = "pack.500", type = "consumable", name = "Pouch", price = "$0.99", reward = "500" },
        new() { productID = "pack.1500", type = "consumable", name = "Bag", price = "1,99 €", reward = "1500" },
    ];

    /// <summary>
    /// Starts at zero tickets, so a later balance is exactly the sum of what was credited. Passing
    /// null for the products means Packs, while an empty list is kept as a store with nothing to
    /// sell. The store has not answered yet on return: a test that needs it running must call
    /// Succeed itself.
    /// </summary>
    private static (GameplayScene s, ScriptedStore store) Scene(IEnumerable<InAppProduct>? products = null, bool open = true)
    {
        var store = new ScriptedStore();
        var s = new GameplayScene(tickets: 0, services: w => w.Services.Set<IPurchasing>(store));
        // the purchase controller writes its progress at error level: those lines, for these products, are expected
        s.Checks.Allow("OnInitialized: PASS");
        // Only progress lines naming these products are allowed. A line about another product, or
        // a failure, has to be allowed by the test that provokes it.
        foreach (var id in (products ?? Packs).Select(p => p.productID))
        {
            s.Checks.Allow("ProductID" + id);
            s.Checks.Allow($"Purchasing product asychronously: '{id}'");
            s.Checks.Allow($"ProcessPurchase: PASS. Product: '{id}'");
        }

        // The list is set before the store is opened, because the rows, the registered products
        // and the empty-store message all depend on it.
        s.Manager.SetProductList(products ?? Packs);
        if (open)
        {
            OpenStore(s);
        }

        return (s, store);
    }

    private static void OpenStore(GameplayScene s)
    {
        s.Click("btn_AddTickets");
        s.Frames(1);
    }

    private static inappItems Screen(GameplayScene s) => s.Gm.GiftsScreen!.GetComponent<inappItems>()!;

    /// <summary>
    /// Type names are matched with case: "Consumable" with a capital is not registered for "d",
    /// though its row is still shown. The price is displayed exactly as configured, surrounding
    /// spaces included.
    /// </summary>
    [Fact]
    public void Four_types_register_three_products_and_show_four_rows_with_the_configured_texts()
    {
        var (s, store) = Scene(
        [
            new() { productID = "a", type = "consumable", name = "A", price = "$1", reward = "10" },
            new() { productID = "b", type = "nonconsumable", name = "B", price = "$2", reward = "20" },
            new() { productID = "c", type = "subscribe", name = "C", price = "$3", reward = "30" },
            new() { productID = "d", type = "Consumable", name = "D", price = "  9,99 EUR ", reward = "40" },
        ]);
        using var _ = s;
        s.Checks.Allow("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase"); // "d" was not registered
        Assert.True(s.Gm.GiftsScreen!.activeSelf);
        Assert.Equal(3, s.Gm.previousPopup);
        Assert.Equal([("a", ProductType.Consumable), ("b", ProductType.NonConsumable), ("c", ProductType.Subscription)],
            store.Registered.Select(p => (p.id, p.type)));
        var rows = Screen(s).Rows;
        Assert.Equal(4, rows.Count);
        Assert.Equal("  9,99 EUR ", rows[3].priceTxt!.text);
        Assert.Equal("40", rows[3].descTxt!.text);
        Assert.Equal("D", rows[3].nameTxt!.text);

        // buying the unregistered one starts nothing
        s.Log.Clear();
        // The store must be running first; otherwise Buy would stop at the "Not initialized" check
        // and never reach the product lookup tested here.
        store.Succeed();
        rows[3].Buy();
        Assert.Contains("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase", s.Log.Errors);
        Assert.Empty(store.Started);
    }

    [Fact]
    public void The_store_screen_shows_its_loading_face_until_the_store_answers_and_builds_its_rows_once()
    {
        var (s, store) = Scene();
        using var _ = s;
        var screen = Screen(s);
        Assert.True(screen.loading!.activeSelf);
        Assert.False(screen.inappSection!.activeSelf);
        store.Succeed();
        s.Frames(1);
        Assert.Contains("OnInitialized: PASS", s.Log.Errors);
        Assert.False(screen.loading.activeSelf);
        Assert.True(screen.inappSection.activeSelf);
        Assert.False(screen.noInappMessage!.activeSelf);

        // Closing and reopening must reuse the rows: with two packs, a second build would leave
        // four children instead of two. The store must not be initialized again either.
        s.Back();
        Assert.False(s.Gm.GiftsScreen!.activeSelf);
        OpenStore(s);
        Assert.Equal(2, screen.content!.ChildCount);
        Assert.Equal(1, store.Initializations);
    }

    [Fact]
    public void With_nothing_to_sell_the_screen_says_so_and_a_failed_start_says_the_store_is_unavailable()
    {
        var (s, store) = Scene([]);
        // The block disposes of the first scene before the second one is built.
        using (s)
        {
            // Succeed was not called: with an empty list the screen does not wait for the store to
            // answer.
            Assert.True(Screen(s).noInappMessage!.activeSelf);
            Assert.False(Screen(s).loading!.activeSelf);
        }

        var (t, store2) = Scene();
        using (t)
        {
            store2.Listener!.OnInitializeFailed(InitializationFailureReason.AppNotKnown);
            t.Frames(1);
            const string Failed = "OnInitializeFailed InitializationFailureReason:AppNotKnown";
            Assert.Contains(Failed, t.Log.Errors);
            t.Checks.Allow(Failed);
            Assert.True(Screen(t).unavailableMessage!.activeSelf);
            Assert.False(Screen(t).loading!.activeSelf);
            Assert.False(t.World.Singles.Find<Purchaser>()!.IsInitialized());
        }
    }

    /// <summary>
    /// Surrounding spaces and a leading plus sign are accepted; a minus sign, zero, a fraction,
    /// trailing text, an empty string and null are not. Packs[0] is added as a valid neighbour, so
    /// the list holds 2 products when "p" is kept and 1 when it is dropped, which shows that one
    /// bad entry does not discard the rest.
    /// </summary>
    [Theory]
    [InlineData("500", true)]
    [InlineData(" +500 ", true)]
    [InlineData("-500", false)]
    [InlineData("0", false)]
    [InlineData("5.5", false)]
    [InlineData("500 tickets", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_product_whose_reward_is_not_a_whole_number_above_zero_is_left_out_with_an_error(string? reward, bool kept)
    {
        var log = new LogCapture();
        var world = new CoinOrbit.Engine.Core.World(new CoinOrbit.Engine.Core.WorldServices { Log = log });
        var manager = world.CreateObject("M").AddComponent<FirebaseDatabaseManager>();
        try
        {
            manager.SetProductList([new InAppProduct { productID = "p", type = "consumable", reward = reward }, Packs[0]]);
            Assert.Equal(kept ? 2 : 1, manager.list_AllProdoucts.Count);
            Assert.Equal(kept ? 0 : 1, log.Errors.Count(e => e.Contains("'p' is left out of the store", StringComparison.Ordinal)));
        }
        finally
        {
            world.Shutdown();
        }
    }

    [Fact]
    public void Buying_before_the_store_has_started_logs_and_starts_nothing()
    {
        var (s, store) = Scene();
        using var _ = s;
        Screen(s).Rows[0].Buy();
        // The product line is logged before the start-up check, so both appear, in this order.
        // Scene already allows the first; only the second is allowed here.
        Assert.Equal(["ProductID" + "pack.500", "BuyProductID FAIL. Not initialized."], s.Log.Errors.TakeLast(2));
        s.Checks.Allow("BuyProductID FAIL. Not initialized.");
        Assert.Empty(store.Started);
    }

    [Fact]
    public void A_confirmation_credits_what_was_bought_even_after_another_row_was_tapped_and_is_confirmed_once_saved()
    {
        var (s, store) = Scene();
        using var _ = s;
        store.Succeed();
        var rows = Screen(s).Rows;
        rows[0].Buy();
        Assert.Contains("Purchasing product asychronously: 'pack.500'", s.Log.Errors);
        // Makes the 1500 pack the latest request, so the delivery of "pack.500" below would credit
        // 1500 if the controller went by the last tapped row.
        rows[1].Buy();
        Assert.Equal(["pack.500", "pack.1500"], store.Started);

        Assert.Equal(PurchaseProcessingResult.Pending, store.Deliver("pack.500", "T1"));
        Assert.Contains("ProcessPurchase: PASS. Product: 'pack.500'", s.Log.Errors);
        // The credit is made during the delivery itself, before any frame runs; only the
        // confirmation waits.
        Assert.Equal(500f, s.Balance("TK"));
        Assert.Empty(store.Confirmed); // not before the save has committed
        s.Frames(2);
        Assert.Equal(["T1"], store.Confirmed);
        Assert.False(s.Gm.spawnTicketAnimBool);

        Assert.Equal(PurchaseProcessingResult.Pending, store.Deliver("pack.1500", "T2"));
        s.Frames(2);
        Assert.Equal(2000f, s.Balance("TK"));
        Assert.Equal(["T1", "T2"], store.Confirmed);
    }

    [Fact]
    public void A_receipt_delivered_twice_credits_once_and_a_product_no_row_has_credits_nothing()
    {
        var (s, store) = Scene();
        using var _ = s;
        store.Succeed();
        store.Deliver("pack.500", "T1");
        store.Deliver("pack.500", "T1");
        s.Frames(2);
        Assert.Equal(500f, s.Balance("TK"));
        // The repeat is confirmed too, so the store can finish it, but the ledger holds T1 once
        // and the balance stays at 500.
        Assert.Equal(["T1", "T1"], store.Confirmed);
        Assert.Equal(["T1"], s.Player.purchaseLedger);

        // Complete rather than Pending: nothing was credited, so there is no save to wait for.
        Assert.Equal(PurchaseProcessingResult.Complete, store.Deliver("pack.other", "T9"));
        Assert.Contains("Some Thing is Purchased !", s.Log.Errors);
        s.Checks.Allow("Some Thing is Purchased !");
        Assert.Equal(500f, s.Balance("TK"));
    }

    [Fact]
    public void A_purchase_left_from_an_earlier_run_is_credited_by_its_product_with_no_buy_request()
    {
        var (s, store) = Scene();
        using var _ = s;
        store.Succeed();
        // No row was tapped, so the credit can only come from the product named in the delivery.
        Assert.Equal(0, s.World.Singles.Find<Purchaser>()!.id);
        store.Deliver("pack.1500", "OLD");
        s.Frames(2);
        Assert.Equal(1500f, s.Balance("TK"));
        Assert.Equal(["OLD"], store.Confirmed);
    }

    [Fact]
    public void Only_consumables_credit_on_every_delivery()
    {
        var (s, store) = Scene(
        [
            new() { productID = "vip", type = "nonconsumable", name = "VIP", price = "$5", reward = "300" },
            new() { productID = "sub", type = "subscribe", name = "Sub", price = "$1", reward = "50" },
        ]);
        using var _ = s;
        store.Succeed();
        store.Deliver("vip", "V1", ProductType.NonConsumable);
        store.Deliver("vip", "V2", ProductType.NonConsumable);
        store.Deliver("sub", "S1", ProductType.Subscription);
        store.Deliver("sub", "S2", ProductType.Subscription);
        s.Frames(2);
        // Each product counts once, 300 + 50 = 350, although its two deliveries carry different
        // transaction ids; crediting all four would give 700. The uncredited deliveries are still
        // confirmed.
        Assert.Equal(350f, s.Balance("TK"));
        Assert.Equal(4, store.Confirmed.Count);
    }

    [Fact]
    public void A_credit_whose_save_fails_stays_pending_and_a_failure_credits_nothing()
    {
        var (s, store) = Scene();
        using var _ = s;
        store.Succeed();
        s.Manager.SetUserId("a-real-player"); // a signed-in player, but no database to save to
        Assert.Equal(PurchaseProcessingResult.Pending, store.Deliver("pack.500", "T1"));
        s.Frames(3);
        // The tickets are already in the balance, but without a committed save the store is not
        // told, so the purchase stays unfinished on its side.
        Assert.Empty(store.Confirmed);
        s.Checks.Allow(Assert.Single(s.Log.Errors, e => e.StartsWith("The purchase T1 is credited but its save failed", StringComparison.Ordinal)));

        var row = Screen(s).Rows[1];
        // The failure is reported directly to the listener with no Buy before it. The 500 checked
        // below is the earlier T1 credit, unchanged.
        store.Listener!.OnPurchaseFailed(store.products.WithID("pack.1500")!, PurchaseFailureReason.PaymentDeclined);
        const string Declined = "OnPurchaseFailed: FAIL. Product: 'pack.1500', PurchaseFailureReason: PaymentDeclined";
        Assert.Contains(Declined, s.Log.Errors);
        s.Checks.Allow(Declined);
        Assert.Equal(500f, s.Balance("TK"));
        Assert.NotNull(row);
    }

    [Fact]
    public void The_purchase_controller_outlives_a_scene_reload_and_still_confirms()
    {
        var (s, store) = Scene();
        using var _ = s;
        store.Succeed();
        var purchaser = s.World.Singles.Find<Purchaser>()!;
        s.World.Scenes.LoadSceneNow(SceneIds.Game);
        s.Frames(1);
        Assert.Same(purchaser, s.World.Singles.Find<Purchaser>());
        Assert.False(purchaser.IsDestroyed);
        // Destroyed objects are skipped, so this counts live controllers only: a second one would
        // mean the reload had added its own.
        Assert.Single(s.World.RootObjects, r => r.name == "Purchaser" && !r.IsDestroyed);
        Assert.Same(purchaser, store.Listener);

        // The delivery reaches the surviving controller, and the credit must show in the reloaded
        // scene's balance.
        store.Deliver("pack.500", "T1");
        s.Frames(2);
        Assert.Equal(500f, s.Balance("TK"));
        Assert.Equal(["T1"], store.Confirmed);
        OpenStore(s);
        Assert.Equal(1, store.Initializations);
    }

    [Fact]
    public void Restoring_is_not_offered_on_this_platform()
    {
        var (s, store) = Scene();
        using var _ = s;
        // Called before and after Succeed because the start-up check comes first and would hide
        // the platform check.
        s.World.Singles.Find<Purchaser>()!.RestorePurchases();
        Assert.Contains("RestorePurchases FAIL. Not initialized.", s.Log.Errors);
        s.Checks.Allow("RestorePurchases FAIL. Not initialized.");
        store.Succeed();
        s.World.Singles.Find<Purchaser>()!.RestorePurchases();
        // Matched by its beginning only, since the line ends with the current platform.
        s.Checks.Allow(Assert.Single(s.Log.Errors, e => e.StartsWith("RestorePurchases FAIL. Not supported on this platform. Current = ", StringComparison.Ordinal)));
    }
}
