namespace TapTree.Sdks.Store;

/// <summary>The purchasing module the store runs on; the standard one talks to the platform's store.</summary>
public sealed class PurchasingModule
{
    private static readonly PurchasingModule Shared = new();

    private PurchasingModule() { }

    public static PurchasingModule Standard() => Shared;
}

/// <summary>The products an app sells, by id and type, in the order added.</summary>
public sealed class StoreConfiguration
{
    private readonly List<ProductDefinition> _products = new();

    private StoreConfiguration(PurchasingModule module) => Module = module;

    public static StoreConfiguration Create(PurchasingModule module) => new(module);

    public PurchasingModule Module { get; }

    public IReadOnlyList<ProductDefinition> Products => _products;

    public StoreConfiguration AddProduct(string id, ProductType type)
    {
        if (string.IsNullOrEmpty(id)) throw new ArgumentException("A product needs an id", nameof(id));
        _products.RemoveAll(p => p.Id == id);
        _products.Add(new ProductDefinition(id, type));
        return this;
    }
}

/// <summary>How the stand-in store behaves.</summary>
public sealed class StoreSettings
{
    public TimeSpan InitLatency { get; set; } = TimeSpan.FromMilliseconds(200);

    /// <summary>When set, initialisation fails with this reason.</summary>
    public InitializationFailureReason? InitFailure { get; set; }

    /// <summary>Prices by product id; others cost <see cref="DefaultPrice"/>.</summary>
    public Dictionary<string, decimal> Prices { get; set; } = new(StringComparer.Ordinal);

    public decimal DefaultPrice { get; set; } = 0.99m;

    /// <summary>The player's locale, which the price texts follow.</summary>
    public string Culture { get; set; } = "en-US";

    public string CurrencyCode { get; set; } = "USD";

    /// <summary>Whether restoring reaches the store.</summary>
    public bool RestoreSucceeds { get; set; } = true;

    /// <summary>Where the player's owned and pending purchases are kept; null keeps them under the data folder.</summary>
    public string? LedgerPath { get; set; }
}
