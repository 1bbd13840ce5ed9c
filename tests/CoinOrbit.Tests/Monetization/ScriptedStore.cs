/*
 * Acts as the purchasing service, its controller and its extension provider in one object, which
 * is why Succeed passes itself twice. Initialize must run before Succeed or Deliver, as both call
 * the listener it stores.
 */
using CoinOrbit.Platform.Purchasing;

namespace CoinOrbit.Tests.Monetization;

/// <summary>A purchasing service whose answers the test gives; it records registrations, purchases and confirmations.</summary>
internal sealed class ScriptedStore : IPurchasing, IStoreController, IExtensionProvider
{
    public IStoreListener? Listener { get; private set; }
    public IReadOnlyList<ProductDefinition> Registered { get; private set; } = [];
    public int Initializations { get; private set; }
    public List<string> Started { get; } = new();
    public List<string?> Confirmed { get; } = new();
    public ProductCollection products { get; private set; } = new([]);

    public ConfigurationBuilder CreateConfiguration() => new();

    public void Initialize(IStoreListener listener, ConfigurationBuilder builder)
    {
        Initializations++;
        Listener = listener;
        Registered = builder.Products;
        // Lookups find only what the builder registered, so a product left out of the
        // configuration is unknown here too.
        products = new ProductCollection(builder.Products.Select(d => new Product(d, new ProductMetadata(d.id, ""), true)).ToList());
    }

    public void Succeed() => Listener!.OnInitialized(this, this);

    public void InitiatePurchase(Product product) => Started.Add(product.definition.id);

    public void ConfirmPendingPurchase(Product product) => Confirmed.Add(product.transactionID);

    public T? GetExtension<T>() where T : class => null;

    /// <summary>
    /// The product is built afresh, not looked up, so a test can deliver an ID that was never
    /// registered. The listener's answer is returned for the test to check.
    /// </summary>
    public PurchaseProcessingResult Deliver(string productId, string transaction, ProductType type = ProductType.Consumable) =>
        Listener!.ProcessPurchase(new PurchaseEventArgs(new Product(new ProductDefinition(productId, productId, type),
            new ProductMetadata(productId, ""), true, transaction, "{}")));
}
