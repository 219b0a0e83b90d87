/*
 * Simulates an app store in process, with a ledger file as the record of paid and owned products.
 * Initialize posts the start to the main loop, where a Session is built, handed to the listener,
 * and then delivers purchases left pending by earlier runs. A purchase passes the checks in
 * InitiatePurchase, then the payment sheet, then Pay, which records it as pending before Deliver
 * shows it to the listener. It stays pending until the listener answers Complete or the app calls
 * ConfirmPendingPurchase, and a pending product cannot be bought again.
 */
using System.Globalization;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Sdks.Presentation;
using TapTree.Sdks.Shared;

namespace TapTree.Sdks.Store;

/// <summary>
/// The stand-in app store. It starts with a listener and a product configuration, prices the
/// products in the player's locale, takes payments through a sheet the player confirms or cancels,
/// and restores owned products. Every listener call comes on the main loop.
/// </summary>
public static class StoreClient
{
    /// <summary>The current run's settings (<see cref="RunContext"/>).</summary>
    public static StoreSettings Settings
    {
        get => RunContext.Current.Local<OfTheRun>().Settings;
        set => RunContext.Current.Local<OfTheRun>().Settings = value;
    }

    private sealed class OfTheRun
    {
        public StoreSettings Settings = new();
    }

    /// <summary>
    /// The settings object and the product list are taken at the call, not when the posted work
    /// runs, so products added to the configuration afterwards are not part of this session.
    /// </summary>
    public static void Initialize(IStoreListener listener, StoreConfiguration configuration)
    {
        var settings = Settings;
        var definitions = configuration.Products.ToArray();
        MainLoop.Post(() =>
        {
            // A configured failure wins over the product check; with none set, an empty
            // configuration still fails with NoProductsAvailable.
            var failure = settings.InitFailure
                ?? (definitions.Length == 0 ? InitializationFailureReason.NoProductsAvailable : null);
            if (failure is { } reason)
            {
                listener.OnInitializeFailed(reason);
                return;
            }
            var store = new Session(listener, settings, definitions);
            listener.OnInitialized(store, store);
            // Runs after OnInitialized so that the listener already has its controller when
            // ProcessPurchase is called for old purchases.
            store.DeliverPending();
        }, settings.InitLatency);
    }

    /// <summary>One started store: controller and extension provider for one listener.</summary>
    private sealed class Session : IStoreController, IExtensionProvider, IMarketStoreExtensions
    {
        private readonly IStoreListener _listener;
        private readonly StoreSettings _settings;
        private readonly StoreLedger _ledger;
        private bool _sheetOpen;

        public Session(IStoreListener listener, StoreSettings settings, IEnumerable<ProductDefinition> definitions)
        {
            _listener = listener;
            _settings = settings;
            _ledger = new StoreLedger(settings.LedgerPath ?? StoreLedger.DefaultPath);
            // Must come after _settings is assigned, because the collection enumerates at once and
            // Describe reads prices and locale from it.
            Products = new ProductCollection(definitions.Select(Describe));
        }

        public ProductCollection Products { get; }

        /// <summary>
        /// Gives null for an extension interface that this session does not implement.
        /// </summary>
        public T? GetExtension<T>() where T : class, IStoreExtension => this as T;

        public void InitiatePurchase(string productId)
        {
            var product = Products.WithID(productId);
            if (product == null)
            {
                // The listener needs a product to be told about, so an unknown id gets a throwaway
                // one that is marked unavailable and never joins Products.
                var unknown = new StoreProduct(new ProductDefinition(productId, ProductType.Consumable), Metadata(productId), false);
                Fail(unknown, PurchaseFailureReason.ProductUnavailable);
                return;
            }
            // An open sheet blocks purchases of every product, while an unconfirmed purchase
            // blocks only its own.
            if (_sheetOpen || _ledger.Pending.Any(e => e.Product == productId))
            {
                Fail(product, PurchaseFailureReason.ExistingPurchasePending);
                return;
            }
            // Consumables skip this check because they are never kept as owned, so they can be
            // bought again once finished.
            if (product.Definition.Type != ProductType.Consumable && _ledger.Owns(productId))
            {
                Fail(product, PurchaseFailureReason.DuplicateTransaction);
                return;
            }
            var sheet = new PurchaseScreen(product.Metadata.LocalizedTitle, product.Metadata.LocalizedPriceString);
            sheet.Decided = buy =>
            {
                // Cleared before the listener is called, so that it may start another purchase
                // from inside its callback.
                _sheetOpen = false;
                if (buy) Pay(product);
                else _listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
            };
            if (!SdkOverlay.Show(sheet))
            {
                Fail(product, PurchaseFailureReason.PurchasingUnavailable);
                return;
            }
            _sheetOpen = true;
        }

        public void ConfirmPendingPurchase(StoreProduct product)
        {
            // The id is the one Deliver last set; a product never delivered has none and is
            // ignored. Confirming twice changes nothing, as Finish finds no pending entry the
            // second time.
            if (product.TransactionId is { } transaction)
                _ledger.Finish(transaction, product.Definition.Type != ProductType.Consumable);
        }

        public void RestoreTransactions(Action<bool> done)
        {
            MainLoop.Post(() =>
            {
                if (!_settings.RestoreSucceeds)
                {
                    done(false);
                    return;
                }
                // Copied first, because the listener may finish a purchase during the loop and so
                // add to the owned list. Owned products missing from the configuration are
                // skipped, and the restore still reports true.
                foreach (var entry in _ledger.Owned.ToArray())
                {
                    var product = Products.WithID(entry.Product);
                    if (product != null) Deliver(product, entry.Transaction, restored: true);
                }
                done(true);
            }, _settings.InitLatency);
        }

        public void DeliverPending()
        {
            // The copy is needed because Deliver removes an entry from this list when the listener
            // answers Complete.
            foreach (var entry in _ledger.Pending.ToArray())
            {
                var product = Products.WithID(entry.Product);
                if (product != null) Deliver(product, entry.Transaction, restored: false);
            }
        }

        private void Pay(StoreProduct product)
        {
            var transaction = "TT." + Guid.NewGuid().ToString("N");
            // Saved before delivery, so a purchase whose handling is cut short is delivered again
            // at the next start; Finish also needs this entry to close it.
            _ledger.AddPending(new StoreLedger.Entry(product.Definition.Id, transaction));
            Log.Info($"Store: paid for {product.Definition.Id} ({transaction})");
            Deliver(product, transaction, restored: false);
        }

        private void Deliver(StoreProduct product, string transaction, bool restored)
        {
            // Set before the listener is called, which may read the receipt or confirm the
            // purchase through this id. A restored purchase is already owned, so its answer closes
            // nothing.
            product.TransactionId = transaction;
            product.Receipt = $"{{\"Store\":\"TapTreeStore\",\"TransactionID\":\"{transaction}\",\"ProductId\":\"{product.Definition.Id}\"}}";
            var result = _listener.ProcessPurchase(new PurchaseEventArgs(product));
            if (result == PurchaseProcessingResult.Complete && !restored)
                _ledger.Finish(transaction, product.Definition.Type != ProductType.Consumable);
        }

        /// <summary>
        /// Posted rather than called directly, so that with a loop running the failure arrives
        /// after InitiatePurchase has returned.
        /// </summary>
        private void Fail(StoreProduct product, PurchaseFailureReason reason) =>
            MainLoop.Post(() => _listener.OnPurchaseFailed(product, reason));

        private StoreProduct Describe(ProductDefinition definition) => new(definition, Metadata(definition.Id), true);

        private ProductMetadata Metadata(string id)
        {
            // The id doubles as the title and the description is empty; an id without its own
            // price costs DefaultPrice, 0.99 unless changed.
            var price = _settings.Prices.TryGetValue(id, out var p) ? p : _settings.DefaultPrice;
            return new ProductMetadata(PriceText(price, _settings.Culture, _settings.CurrencyCode), id, "", _settings.CurrencyCode, price);
        }
    }

    /// <summary>A price as the player's locale writes it, in the store's currency.</summary>
    internal static string PriceText(decimal price, string culture, string currencyCode)
    {
        // Cloned because the cached culture's format is read-only. Separators, decimals and the
        // symbol's position stay the culture's and only the symbol follows the currency.
        var format = (NumberFormatInfo)CultureInfo.GetCultureInfo(culture).NumberFormat.Clone();
        format.CurrencySymbol = CurrencySymbol(currencyCode);
        return price.ToString("C", format);
    }

    /// <summary>
    /// Searches the cultures for the first region using this exact ISO code; if none does, the code
    /// itself serves as the symbol.
    /// </summary>
    private static string CurrencySymbol(string code)
    {
        foreach (var c in CultureInfo.GetCultures(CultureTypes.SpecificCultures))
        {
            try
            {
                var region = new RegionInfo(c.Name);
                if (region.ISOCurrencySymbol == code) return region.CurrencySymbol;
            }
            catch (ArgumentException)
            {
                // Cultures without a region have no currency.
            }
        }
        return code;
    }
}
