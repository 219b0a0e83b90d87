using TapTree.Engine.Platform;
using TapTree.Sdks.Store;
using ProductType = TapTree.Sdks.Store.ProductType;

namespace Loom;

/// <summary>
/// The framework's door to the store: registers products, tells their localized prices, runs one
/// purchase at a time with an awaitable result and restores earlier purchases. Outcomes travel on
/// a private event channel. Main loop only, as are the store's calls back.
/// </summary>
public class PurchaseService : ISingleton<PurchaseService>, IStoreListener
{
    private readonly EventCenter _Event = new();
    private IStoreController? _Controller;
    private IExtensionProvider? _Extensions;
    private bool _IsPurchasing;

    protected override void Initialize() { }

    /// <summary>Starts the store with these products, in this order; ignored once it has started.</summary>
    public void Initialize(IEnumerable<KeyValuePair<string, ProductType>> products)
    {
        if (_Controller != null || _Extensions != null) return;
        var configuration = StoreConfiguration.Create(PurchasingModule.Standard());
        foreach (var (id, type) in products) configuration.AddProduct(id, type);
        StoreClient.Initialize(this, configuration);
    }

    public bool IsAvailable() => _Controller != null && _Extensions != null;

    /// <summary>The store's price text of the product; empty while the store is not available.</summary>
    public string GetLocalizedPrice(string productId) =>
        IsAvailable() ? _Controller!.Products.WithID(productId)?.Metadata.LocalizedPriceString ?? "" : "";

    /// <summary>
    /// Buys a product: true when the purchase completed. While another purchase runs this one is
    /// refused at once (false, no callback).
    /// </summary>
    public async Task<bool> Purchase(string productId, Action<PurchaseEvent>? callback = null)
    {
        if (_IsPurchasing) return false;
        _IsPurchasing = true;
        if (!IsAvailable())
        {
            _IsPurchasing = false;
            callback?.Invoke(new PurchaseEvent(productId, false));
            return false;
        }
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Action<PurchaseEvent>? handler = null;
        handler = e =>
        {
            // Restored or re-delivered purchases of other products also come as events; they are not this answer.
            if (e.ProductId != productId) return;
            _Event.Off(handler!);
            _IsPurchasing = false;
            done.TrySetResult(e.Result);
            callback?.Invoke(e);
        };
        _Event.On(handler);
        _Controller!.InitiatePurchase(productId);
        return await done.Task;
    }

    /// <summary>Asks the store to deliver owned products again; its answer, or false when it cannot.</summary>
    public async Task<bool> Restore()
    {
        if (!IsAvailable())
        {
            Log.Warning("内购未初始化!");
            return false;
        }
        var market = _Extensions!.GetExtension<IMarketStoreExtensions>();
        if (market == null) return false;
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        market.RestoreTransactions(result =>
        {
            Log.Info("RestorePurchases continuing: " + result + ". If no further messages, no purchases available to restore.");
            done.TrySetResult(result);
        });
        return await done.Task;
    }

    // ---- the store's calls ----

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        _Controller = controller;
        _Extensions = extensions;
        _ = Restore();
    }

    public void OnInitializeFailed(InitializationFailureReason reason) => Log.Warning("init purchase fail:" + reason);

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
    {
        _Event.Emit(new PurchaseEvent(e.PurchasedProduct.Definition.Id, true));
        return PurchaseProcessingResult.Complete;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) =>
        _Event.Emit(new PurchaseEvent(product.Definition.Id, false));
}
