using System.Security.Cryptography;
using CoinOrbit.Engine.Core;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Purchasing;

namespace CoinOrbit.Services.Embedded.Store;

/// <summary>
/// The purchasing service of the default backend: a store on this machine that charges nothing.
/// Every registered product is on sale. A purchase asks the player in a dialog; Buy writes a
/// receipt to the data folder before the listener hears of it, and the receipt stays until the
/// listener has finished with it, so a purchase a crash interrupted is delivered again at the next
/// initialisation. Main thread only; every answer comes on a later frame.
/// </summary>
public sealed class LocalStore : IPurchasing, IStoreController, IExtensionProvider
{
    private readonly World _world;
    private readonly ReceiptBook _book;
    private readonly DeploymentSettings _settings;
    private IStoreListener? _listener;
    private ProductCollection _collection = new([]);
    private PurchaseDialog? _dialog;

    /// <remarks>The dialog shows each product's name and price as the game registered them.</remarks>
    public LocalStore(World world, string dataFolder, DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        this._world = world;
        this._settings = settings;
        _book = new ReceiptBook(dataFolder, out var error);
        if (error is not null)
        {
            world.Log.Error(error);
        }
    }

    /// <summary>Sorting order of the purchase dialog: over every scene canvas.</summary>
    public const int DialogSortingOrder = 900;

    public ReceiptBook Receipts => _book;

    /// <summary>The purchase dialog now on screen, if any.</summary>
    public PurchaseDialog? OpenDialog => _dialog is { IsDestroyed: false } d ? d : null;

    public bool IsInitialized { get; private set; }

    public ConfigurationBuilder CreateConfiguration() => new();

    public void Initialize(IStoreListener listener, ConfigurationBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(builder);
        this._listener = listener;
        var registered = builder.Products
            .Select(d => new Product(d, d.shown ?? new ProductMetadata(d.id, ""), availableToPurchase: true))
            .ToList();
        _world.Dispatcher.Post(() =>
        {
            if (registered.Count == 0)
            {
                listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
                return;
            }

            _collection = new ProductCollection(registered);
            IsInitialized = true;
            listener.OnInitialized(this, this);
            // what an earlier run left unfinished comes again now
            foreach (var receipt in _book.Unfinished.ToArray())
            {
                Deliver(receipt);
            }
        });
    }

    public ProductCollection products => _collection;

    public void InitiatePurchase(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var known = _collection.WithID(product.definition.id);
        if (OpenDialog is not null)
        {
            Fail(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }

        if (!IsInitialized || known is null)
        {
            Fail(product, IsInitialized ? PurchaseFailureReason.ProductUnavailable : PurchaseFailureReason.PurchasingUnavailable);
            return;
        }

        _dialog = PurchaseDialog.Open(_world, DialogSortingOrder, known.metadata.localizedTitle, known.metadata.localizedPriceString,
            buy => Answered(known, buy));
    }

    public void ConfirmPendingPurchase(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var receipt = _book.Unfinished.FirstOrDefault(r => r.transactionId == product.transactionID)
            ?? (product.transactionID is null ? _book.Unfinished.FirstOrDefault(r => r.productId == product.definition.id) : null);
        if (receipt is not null)
        {
            Finish(receipt);
        }
    }

    public T? GetExtension<T>() where T : class => this as T;

    private void Answered(Product product, bool buy)
    {
        _dialog = null;
        if (!buy)
        {
            Fail(product, PurchaseFailureReason.UserCancelled);
            return;
        }

        if (Enum.TryParse<PurchaseFailureReason>(_settings.LocalStoreFailPurchase, out var forced) &&
            forced is PurchaseFailureReason.PaymentDeclined or PurchaseFailureReason.Unknown)
        {
            Fail(product, forced);
            return;
        }

        var receipt = new StoreReceipt
        {
            transactionId = "LOCAL." + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)),
            productId = product.definition.id,
            purchasedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        };
        try
        {
            _book.Add(receipt);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing was taken, so nothing is owed: the purchase fails.
            _world.Log.Error($"The store could not keep the receipt in {_book.FilePath} ({e.Message}); the purchase did not happen.");
            Fail(product, PurchaseFailureReason.Unknown);
            return;
        }

        _world.Dispatcher.Post(() => Deliver(receipt));
    }

    private void Deliver(StoreReceipt receipt)
    {
        if (_listener is null || !_book.Unfinished.Contains(receipt))
        {
            return;
        }

        var known = _collection.WithID(receipt.productId);
        var definition = known?.definition ?? new ProductDefinition(receipt.productId, receipt.productId, ProductType.Consumable);
        var purchased = new Product(definition, known?.metadata ?? new ProductMetadata(receipt.productId, ""), known is not null,
            receipt.transactionId, $"{{\"Store\":\"LocalStore\",\"TransactionID\":\"{receipt.transactionId}\",\"Payload\":\"{receipt.productId}\"}}");
        if (_listener.ProcessPurchase(new PurchaseEventArgs(purchased)) == PurchaseProcessingResult.Complete)
        {
            Finish(receipt);
        }
    }

    private void Finish(StoreReceipt receipt)
    {
        try
        {
            _book.Finish(receipt.transactionId);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // it stays unfinished and comes again next time; the game's ledger keeps it from crediting twice
            _world.Log.Error($"The store could not finish the receipt {receipt.transactionId} ({e.Message}); it will be delivered again.");
        }
    }

    private void Fail(Product product, PurchaseFailureReason reason)
    {
        var to = _listener;
        if (to is not null)
        {
            _world.Dispatcher.Post(() => to.OnPurchaseFailed(product, reason));
        }
    }
}
