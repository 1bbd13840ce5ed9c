using System.Globalization;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Game;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Purchasing;

namespace CoinOrbit.Monetization;

/// <summary>
/// The purchase controller: registers the store's products, starts purchases and answers the
/// purchasing service. It lives as long as the process (like the database manager), so a
/// confirmation never reaches a scene that has gone. A purchase is credited by what was bought,
/// each transaction once, and confirmed to the store only once the credit is saved.
/// </summary>
public sealed class Purchaser : Component, IStoreListener
{
    /// <summary>The purchase controller of the world whose code is running; components keep their own.</summary>
    public static Purchaser? insatnce => World.Current?.Singles.Find<Purchaser>();

    public IStoreController? m_StoreController;

    public IExtensionProvider? m_StoreExtensionProvider;

    /// <summary>Tickets of the last buy request (what is credited comes from the product bought).</summary>
    public int reward;

    /// <summary>Row index of the last buy request.</summary>
    public int id;

    /// <summary>Initialisation was asked for and has not answered yet.</summary>
    public bool isInitializing { get; private set; }

    /// <summary>Why the last initialisation failed; null when it did not.</summary>
    public InitializationFailureReason? initializeFailure { get; private set; }

    private List<InAppProduct> Products => World.Singles.Find<FirebaseDatabaseManager>()?.list_AllProdoucts ?? new List<InAppProduct>();

    protected override void Awake()
    {
        if (!World.Singles.Claim(this))
        {
            World.Destroy(gameObject);
            return;
        }

        World.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (World.Singles.Find<Purchaser>() != this)
        {
            return;
        }

        World.Singles.Release(this);
        m_StoreController = null;
        m_StoreExtensionProvider = null;
    }

    public void initInAppPurchases()
    {
        if (m_StoreController is null)
        {
            InitializePurchasing();
        }
    }

    public void InitializePurchasing()
    {
        if (IsInitialized() || isInitializing)
        {
            return;
        }

        if (World.Purchasing() is not { } purchasing)
        {
            Log.Error("No purchasing service is configured: the store cannot open.");
            initializeFailure = InitializationFailureReason.PurchasingUnavailable;
            return;
        }

        var builder = purchasing.CreateConfiguration();
        var products = Products;
        foreach (var product in products)
        {
            if (KindOf(product.type) is { } kind && !string.IsNullOrEmpty(product.productID))
            {
                // a store without its own listing shows the first configured entry of the id
                var first = products.First(p => p.productID == product.productID);
                builder.AddProduct(product.productID, kind, new ProductMetadata(first.name ?? product.productID, first.price ?? ""));
            }
        }

        isInitializing = true;
        initializeFailure = null;
        purchasing.Initialize(this, builder);
    }

    public bool IsInitialized() => m_StoreController is not null && m_StoreExtensionProvider is not null;

    /// <summary>The kind a product's type text registers it as; null for a type that is not registered.</summary>
    public static ProductType? KindOf(string? type) => type switch
    {
        "consumable" => ProductType.Consumable,
        "nonconsumable" => ProductType.NonConsumable,
        "subscribe" => ProductType.Subscription,
        _ => null,
    };

    /// <summary>Reads a reward text: a decimal whole number, optional sign and surrounding white space.</summary>
    public static bool TryReadReward(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public void BuyProductID(string productId, string rewards, int index)
    {
        if (!TryReadReward(rewards, out int r))
        {
            return;
        }

        reward = r;
        id = index;
        Log.Error("ProductID" + productId);
        if (!IsInitialized())
        {
            Log.Error("BuyProductID FAIL. Not initialized.");
            return;
        }

        var product = m_StoreController!.products.WithID(productId);
        if (product is not null && product.availableToPurchase)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Purchasing product asychronously: '{0}'", product.definition.id));
            m_StoreController.InitiatePurchase(product);
        }
        else
        {
            Log.Error("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
        }
    }

    public void RestorePurchases()
    {
        if (!IsInitialized())
        {
            Log.Error("RestorePurchases FAIL. Not initialized.");
            return;
        }

        if (OperatingSystem.IsMacOS() || OperatingSystem.IsIOS())
        {
            var apple = m_StoreExtensionProvider!.GetExtension<IAppleExtensions>();
            if (apple is not null)
            {
                var log = Log;
                apple.RestoreTransactions(result => log.Error("RestorePurchases continuing: " + (result ? "True" : "False") +
                    ". If no further messages, no purchases available to restore."));
                return;
            }
        }

        Log.Error("RestorePurchases FAIL. Not supported on this platform. Current = " + PlatformName);
    }

    private static string PlatformName =>
        OperatingSystem.IsLinux() ? "LinuxPlayer" : OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer"
        : System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    // ---- the store listener ---------------------------------------------------------------

    public void OnInitializeFailed(InitializationFailureReason error)
    {
        isInitializing = false;
        initializeFailure = error;
        Log.Error("OnInitializeFailed InitializationFailureReason:" + error);
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var bought = e.purchasedProduct;
        string productId = bought.definition.id;
        var entry = Products.FirstOrDefault(p => string.Equals(p.productID, productId, StringComparison.Ordinal));
        if (entry is null)
        {
            Log.Error("Some Thing is Purchased !");
            return PurchaseProcessingResult.Complete;
        }

        Log.Error(string.Format(CultureInfo.InvariantCulture, "ProcessPurchase: PASS. Product: '{0}'", productId));
        return Credit(bought, entry);
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason)
    {
        ArgumentNullException.ThrowIfNull(product);
        Log.Error(string.Format(CultureInfo.InvariantCulture, "OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}",
            product.definition.storeSpecificId, failureReason));
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        isInitializing = false;
        initializeFailure = null;
        Log.Error("OnInitialized: PASS");
        m_StoreController = controller;
        m_StoreExtensionProvider = extensions;
    }

    // ---- crediting ---------------------------------------------------------------------------

    /// <summary>
    /// Credits the product once per transaction (a non-consumable or subscription once ever),
    /// with its ledger entry in the same record, and confirms it when that save has committed.
    /// Until then it stays pending, so a crash or a failed save brings it again at the next start.
    /// </summary>
    private PurchaseProcessingResult Credit(Product bought, InAppProduct entry)
    {
        var manager = World.Singles.Find<FirebaseDatabaseManager>();
        var record = manager?.playerData;
        if (manager is null || record is null)
        {
            Log.Error($"The purchase {bought.transactionID} of {bought.definition.id} waits: no player is signed in. It stays pending for the next start.");
            return PurchaseProcessingResult.Pending;
        }

        if (record.wallet.myWallet is [{ HeldStoredValue: not null }, ..])
        {
            Log.Error($"The purchase {bought.transactionID} of {bought.definition.id} waits: the ticket balance needs repair by support. It stays pending for the next start.");
            return PurchaseProcessingResult.Pending;
        }

        bool consumable = KindOf(entry.type) is not (ProductType.NonConsumable or ProductType.Subscription);
        string? key = consumable ? bought.transactionID : "owned:" + bought.definition.id;
        if (string.IsNullOrEmpty(key))
        {
            key = "receipt:" + (bought.receipt ?? bought.definition.id);
        }

        if (!record.purchaseLedger.Contains(key))
        {
            // the ledger entry goes first, so every save from here on carries the credit with it
            record.purchaseLedger.Add(key);
            if (TryReadReward(entry.reward, out int tickets) && tickets > 0)
            {
                if (World.Singles.Find<GameManager>() is { } gm)
                {
                    gm.UpdateTicketsAmount(tickets);
                }
                else
                {
                    record.wallet.AddReward(GameManager.TicketSymbol, tickets);
                }
            }
        }

        ConfirmWhenSaved(manager, bought);
        return PurchaseProcessingResult.Pending;
    }

    private void ConfirmWhenSaved(FirebaseDatabaseManager manager, Product bought)
    {
        var controller = m_StoreController;
        var dispatcher = World.Dispatcher;
        var log = Log;
        manager.SavePlayerDataCommitted().ContinueWith(
            saved => dispatcher.Post(() =>
            {
                if (saved.IsFaulted || saved.IsCanceled)
                {
                    log.Error($"The purchase {bought.transactionID} is credited but its save failed ({saved.Exception?.GetBaseException().Message}); " +
                        "it stays pending and is settled at the next start.");
                    return;
                }

                controller?.ConfirmPendingPurchase(bought);
            }),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
