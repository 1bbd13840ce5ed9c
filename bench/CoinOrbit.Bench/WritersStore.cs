using CoinOrbit.Platform.Purchasing;

namespace CoinOrbit.Bench;

/// <summary>A store that answers at once: it delivers what the run buys and keeps what the game confirmed.</summary>
internal sealed class WritersStore : IPurchasing, IStoreController, IExtensionProvider
{
    private IStoreListener? _listener;

    public ProductCollection products { get; private set; } = new([]);

    public List<string?> Confirmed { get; } = [];

    public ConfigurationBuilder CreateConfiguration() => new();

    public void Initialize(IStoreListener listener, ConfigurationBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        _listener = listener;
        products = new ProductCollection([.. builder.Products.Select(d => new Product(d, new ProductMetadata(d.id, ""), true))]);
        listener?.OnInitialized(this, this);
    }

    public void InitiatePurchase(Product product)
    {
    }

    public void ConfirmPendingPurchase(Product product) => Confirmed.Add(product?.transactionID);

    public T? GetExtension<T>() where T : class => null;

    /// <summary>The store hands the game a bought product, as after a payment.</summary>
    public PurchaseProcessingResult Deliver(string productId, string transaction) =>
        _listener!.ProcessPurchase(new PurchaseEventArgs(new Product(new ProductDefinition(productId, productId, ProductType.Consumable),
            new ProductMetadata(productId, ""), true, transaction, "{}")));
}
