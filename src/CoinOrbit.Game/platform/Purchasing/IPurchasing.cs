namespace CoinOrbit.Platform.Purchasing;

/// <summary>
/// The in-app purchasing service: products are registered by id and kind, then the service is
/// initialised with a store listener, which hears every result on the main thread.
/// </summary>
public interface IPurchasing
{
    /// <summary>A configuration builder for the platform's standard store.</summary>
    ConfigurationBuilder CreateConfiguration();

    /// <summary>
    /// Starts the store; the listener hears <see cref="IStoreListener.OnInitialized"/> or
    /// <see cref="IStoreListener.OnInitializeFailed"/>, then every purchase left unfinished earlier.
    /// </summary>
    void Initialize(IStoreListener listener, ConfigurationBuilder builder);
}

public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

public enum PurchaseProcessingResult
{
    /// <summary>The game has finished with the purchase; it is not delivered again.</summary>
    Complete = 0,

    /// <summary>The game is still working on it; it stays open until confirmed.</summary>
    Pending = 1,
}

public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}

public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>The products to register, in order.</summary>
public sealed class ConfigurationBuilder
{
    private readonly List<ProductDefinition> _products = new();

    public IReadOnlyList<ProductDefinition> Products => _products;

    /// <param name="shown">name and price as the game configures them, for a store that has no listing of its own.</param>
    public ConfigurationBuilder AddProduct(string id, ProductType type, ProductMetadata? shown = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        _products.RemoveAll(p => p.id == id);
        _products.Add(new ProductDefinition(id, id, type, shown));
        return this;
    }
}

public sealed record ProductDefinition(string id, string storeSpecificId, ProductType type, ProductMetadata? shown = null);

/// <summary>What the store shows of a product.</summary>
public sealed record ProductMetadata(string localizedTitle, string localizedPriceString);

/// <summary>A registered product; for a delivered purchase, with its transaction.</summary>
public sealed class Product(ProductDefinition definition, ProductMetadata metadata, bool availableToPurchase,
    string? transactionID = null, string? receipt = null)
{
    public ProductDefinition definition { get; } = definition;

    public ProductMetadata metadata { get; } = metadata;

    public bool availableToPurchase { get; } = availableToPurchase;

    public string? transactionID { get; } = transactionID;

    public string? receipt { get; } = receipt;

    public bool hasReceipt => !string.IsNullOrEmpty(receipt);
}

public sealed class ProductCollection(IReadOnlyList<Product> all)
{
    public IReadOnlyList<Product> all { get; } = all;

    public Product? WithID(string? id) => all.FirstOrDefault(p => string.Equals(p.definition.id, id, StringComparison.Ordinal));
}

public sealed class PurchaseEventArgs(Product purchasedProduct) : EventArgs
{
    public Product purchasedProduct { get; } = purchasedProduct;
}

public interface IStoreController
{
    ProductCollection products { get; }

    void InitiatePurchase(Product product);

    /// <summary>Finishes a purchase the listener answered with Pending; it is not delivered again.</summary>
    void ConfirmPendingPurchase(Product product);
}

public interface IExtensionProvider
{
    /// <summary>A store-specific extension, or null when this store has none of that kind.</summary>
    T? GetExtension<T>() where T : class;
}

/// <summary>The Apple stores' extension.</summary>
public interface IAppleExtensions
{
    void RestoreTransactions(Action<bool> callback);
}

/// <summary>The four callbacks of the purchasing service.</summary>
public interface IStoreListener
{
    void OnInitializeFailed(InitializationFailureReason error);

    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e);

    void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason);

    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
}
