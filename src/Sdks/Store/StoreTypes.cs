namespace TapTree.Sdks.Store;

public enum ProductType { Consumable, NonConsumable, Subscription }

public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>What the app answers for a delivered purchase: done, or still to be confirmed later.</summary>
public enum PurchaseProcessingResult { Complete, Pending }

public sealed record ProductDefinition(string Id, ProductType Type);

public sealed record ProductMetadata(string LocalizedPriceString, string LocalizedTitle, string LocalizedDescription,
    string IsoCurrencyCode, decimal LocalizedPrice);

/// <summary>One product of the store as the app registered it, with the store's facts about it.</summary>
public sealed class StoreProduct
{
    internal StoreProduct(ProductDefinition definition, ProductMetadata metadata, bool available)
    {
        Definition = definition;
        Metadata = metadata;
        AvailableToPurchase = available;
    }

    public ProductDefinition Definition { get; }

    public ProductMetadata Metadata { get; }

    public bool AvailableToPurchase { get; }

    /// <summary>Set while a purchase of it is delivered: the store's transaction id and receipt.</summary>
    public string? TransactionId { get; internal set; }

    public string? Receipt { get; internal set; }

    public bool HasReceipt => Receipt != null;
}

public sealed class PurchaseEventArgs(StoreProduct product) : EventArgs
{
    public StoreProduct PurchasedProduct { get; } = product;
}

public sealed class ProductCollection
{
    private readonly Dictionary<string, StoreProduct> _byId;

    internal ProductCollection(IEnumerable<StoreProduct> products)
    {
        All = products.ToArray();
        _byId = All.ToDictionary(p => p.Definition.Id, StringComparer.Ordinal);
    }

    public IReadOnlyList<StoreProduct> All { get; }

    public StoreProduct? WithID(string id) => _byId.GetValueOrDefault(id);
}

/// <summary>Given to the listener once the store is up: the products and the way to buy them.</summary>
public interface IStoreController
{
    ProductCollection Products { get; }

    /// <summary>Opens the payment sheet for a product; the outcome reaches the listener.</summary>
    void InitiatePurchase(string productId);

    /// <summary>Finishes a purchase the app answered <see cref="PurchaseProcessingResult.Pending"/> for.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}

public interface IStoreExtension;

/// <summary>Store-specific extras, asked for by type.</summary>
public interface IExtensionProvider
{
    T? GetExtension<T>() where T : class, IStoreExtension;
}

/// <summary>The market store's extras: restoring the purchases the player already owns.</summary>
public interface IMarketStoreExtensions : IStoreExtension
{
    /// <summary>Delivers every owned product again as a purchase, then reports whether the restore worked.</summary>
    void RestoreTransactions(Action<bool> done);
}

/// <summary>The app's side of the store; all calls come on the main loop.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);

    void OnInitializeFailed(InitializationFailureReason reason);

    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}
