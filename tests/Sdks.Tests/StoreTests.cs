/*
 * Checks the store client from the game's side: start-up, price texts, the purchase sheet,
 * restoring and pending purchases. A purchase test creates a TestHost, calls Start to initialise
 * the store with three products, begins a purchase on the controller and lets Decide press a
 * button on the sheet; the nested Listener records what comes back. StoreClient keeps its settings
 * in a static property, so the constructor sets them before a test and Dispose replaces them
 * afterwards. Calling Start again within one test stands for a later launch of the game over the
 * same ledger file.
 */
using TapTree.Sdks.Presentation;
using TapTree.Sdks.Store;

namespace TapTree.Sdks.Tests;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the Guid gives each case a
    /// ledger of its own and no purchase leaks from one into the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-store-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Must run before StoreClient.Initialize. Only gems_big gets a price here, which lets a test
    /// tell a configured price from the one used without an entry.
    /// </summary>
    public StoreTests() =>
        StoreClient.Settings = new StoreSettings
        {
            InitLatency = TimeSpan.Zero,
            LedgerPath = Path.Combine(_dir, "ledger.json"),
            Prices = { ["gems_big"] = 4.99m },
        };

    /// <summary>
    /// The directory is not created by the constructor, so a test that stores nothing may leave
    /// none to delete; hence the check.
    /// </summary>
    public void Dispose()
    {
        StoreClient.Settings = new StoreSettings();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private sealed class Listener : IStoreListener
    {
        /// <summary>
        /// Stays null until initialisation succeeds, as InitFailure does until it fails; Start
        /// waits for whichever is set first.
        /// </summary>
        public IStoreController? Controller;
        public IExtensionProvider? Extensions;
        public InitializationFailureReason? InitFailure;
        public readonly List<string> Calls = new();
        /// <summary>
        /// One entry per callback, compared with the host's main thread id to prove that callbacks
        /// arrive on the main loop.
        /// </summary>
        public readonly List<int> Threads = new();
        /// <summary>
        /// Complete finishes a purchase at once; a test sets Pending to keep it open until
        /// ConfirmPendingPurchase is called.
        /// </summary>
        public PurchaseProcessingResult Answer = PurchaseProcessingResult.Complete;
        public StoreProduct? LastDelivered;

        public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
        {
            Controller = controller;
            Extensions = extensions;
            Threads.Add(Environment.CurrentManagedThreadId);
        }

        public void OnInitializeFailed(InitializationFailureReason reason)
        {
            InitFailure = reason;
            Threads.Add(Environment.CurrentManagedThreadId);
        }

        /// <summary>
        /// The receipt becomes part of the recorded text, so comparing Calls also checks that the
        /// delivered product had one.
        /// </summary>
        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
        {
            LastDelivered = e.PurchasedProduct;
            Calls.Add("bought " + e.PurchasedProduct.Definition.Id + (e.PurchasedProduct.HasReceipt ? " with receipt" : ""));
            Threads.Add(Environment.CurrentManagedThreadId);
            return Answer;
        }

        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
        {
            Calls.Add($"failed {product.Definition.Id} {reason}");
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    /// <summary>
    /// Steps frames until a callback reports success or failure, so the caller must check which one
    /// came. A listener is passed in when its Answer has to be set before the store can deliver
    /// anything.
    /// </summary>
    private static Listener Start(TestHost t, Listener? listener = null)
    {
        listener ??= new Listener();
        var config = StoreConfiguration.Create(PurchasingModule.Standard())
            .AddProduct("gems_small", ProductType.Consumable)
            .AddProduct("gems_big", ProductType.Consumable)
            .AddProduct("no_ads", ProductType.NonConsumable);
        StoreClient.Initialize(listener, config);
        t.StepUntil(() => listener.Controller != null || listener.InitFailure != null);
        return listener;
    }

    /// <summary>
    /// Needs a purchase already begun. The first step gives the sheet a frame to appear, and the
    /// null check at the end proves that the click closed it and that no second sheet was waiting
    /// beneath.
    /// </summary>
    private static void Decide(TestHost t, bool buy)
    {
        t.Step();
        var sheet = Assert.IsType<PurchaseScreen>(SdkOverlay.Top);
        t.Click(buy ? sheet.BuyButton : sheet.CancelButton);
        Assert.Null(SdkOverlay.Top);
    }

    [Fact]
    public void ProductsCarryLocalizedPricesAndCallbacksComeOnTheMainLoop()
    {
        using var t = new TestHost();
        var listener = Start(t);
        var products = listener.Controller!.Products;
        Assert.Equal(["gems_small", "gems_big", "no_ads"], products.All.Select(p => p.Definition.Id));
        // gems_small has no entry in Prices and shows $0.99; gems_big takes its 4.99 from the
        // constructor.
        Assert.Equal("$0.99", products.WithID("gems_small")!.Metadata.LocalizedPriceString);
        Assert.Equal("$4.99", products.WithID("gems_big")!.Metadata.LocalizedPriceString);
        Assert.Equal(ProductType.NonConsumable, products.WithID("no_ads")!.Definition.Type);
        Assert.Null(products.WithID("unknown"));
        Assert.All(listener.Threads, id => Assert.Equal(t.MainThreadId, id));
    }

    /// <summary>
    /// Culture decides the layout and currency the symbol: the same 4.99 in EUR is "4,99 €" for
    /// de-DE but "€4.99" for en-US.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "EUR", "4,99 €")]
    [InlineData("en-GB", "GBP", "£4.99")]
    [InlineData("en-US", "EUR", "€4.99")]
    public void PricesFollowTheLocaleAndCurrency(string culture, string currency, string text) =>
        // Locale data differ in which space they put before a symbol; the space itself is not the point.
        Assert.Equal(text, StoreClient.PriceText(4.99m, culture, currency).Replace('\u00A0', ' ').Replace('\u202F', ' '));

    [Fact]
    public void InitialisationFailsAsConfiguredOrWithoutProducts()
    {
        using var t = new TestHost();
        StoreClient.Settings.InitFailure = InitializationFailureReason.PurchasingUnavailable;
        Assert.Equal(InitializationFailureReason.PurchasingUnavailable, Start(t).InitFailure);

        // The forced failure has to be cleared first, otherwise it could hide the reason that
        // comes from the empty product list.
        StoreClient.Settings.InitFailure = null;
        var empty = new Listener();
        StoreClient.Initialize(empty, StoreConfiguration.Create(PurchasingModule.Standard()));
        t.StepUntil(() => empty.InitFailure != null);
        Assert.Equal(InitializationFailureReason.NoProductsAvailable, empty.InitFailure);
    }

    [Fact]
    public void APurchaseIsConfirmedOrCancelledByThePlayer()
    {
        using var t = new TestHost();
        var listener = Start(t);
        listener.Controller!.InitiatePurchase("gems_small");
        Decide(t, buy: true);
        listener.Controller.InitiatePurchase("gems_small");
        Decide(t, buy: false);
        // Gives the callback for the cancelled purchase one more frame to arrive before the list
        // is compared.
        t.Step();
        Assert.Equal(["bought gems_small with receipt", "failed gems_small UserCancelled"], listener.Calls);
        Assert.All(listener.Threads, id => Assert.Equal(t.MainThreadId, id));
    }

    [Fact]
    public void PurchasesThatCannotStartFail()
    {
        using var t = new TestHost();
        var listener = Start(t);
        listener.Controller!.InitiatePurchase("unknown");
        // This purchase opens the sheet although the unknown product was refused just before, and
        // while it is undecided gems_small is turned away.
        listener.Controller.InitiatePurchase("gems_big");
        listener.Controller.InitiatePurchase("gems_small");
        t.Step(2);
        Assert.Equal(["failed unknown ProductUnavailable", "failed gems_small ExistingPurchasePending"], listener.Calls);
        // The sheet still belongs to gems_big: the refused requests neither closed nor replaced
        // it.
        Decide(t, buy: true);
        Assert.Equal("bought gems_big with receipt", listener.Calls[^1]);
    }

    [Fact]
    public void OwnedProductsAreRestoredAndCannotBeBoughtTwice()
    {
        using var t = new TestHost();
        var listener = Start(t);
        listener.Controller!.InitiatePurchase("no_ads");
        Decide(t, buy: true);
        // A consumable bought in between shows that restoring brings back no_ads alone, not
        // everything ever bought.
        listener.Controller.InitiatePurchase("gems_small");
        Decide(t, buy: true);
        listener.Controller.InitiatePurchase("no_ads");
        t.Step(2);
        Assert.Equal("failed no_ads DuplicateTransaction", listener.Calls[^1]);

        // The new listener starts with an empty list, so its single entry must come from this
        // second start or the restore.
        var later = Start(t);
        bool? restored = null;
        later.Extensions!.GetExtension<IMarketStoreExtensions>()!.RestoreTransactions(r => restored = r);
        t.StepUntil(() => restored != null);
        Assert.True(restored);
        Assert.Equal(["bought no_ads with receipt"], later.Calls);

        StoreClient.Settings.RestoreSucceeds = false;
        // Reset to null so that the wait below ends on the second answer and not on the true left
        // from the first.
        restored = null;
        later.Extensions.GetExtension<IMarketStoreExtensions>()!.RestoreTransactions(r => restored = r);
        t.StepUntil(() => restored != null);
        Assert.False(restored);
    }

    [Fact]
    public void PendingPurchasesComeBackUntilConfirmed()
    {
        using var t = new TestHost();
        var listener = Start(t, new Listener { Answer = PurchaseProcessingResult.Pending });
        listener.Controller!.InitiatePurchase("gems_big");
        Decide(t, buy: true);
        listener.Controller.InitiatePurchase("gems_big");
        t.Step(2);
        Assert.Equal(["bought gems_big with receipt", "failed gems_big ExistingPurchasePending"], listener.Calls);

        // The unconfirmed purchase is delivered again by the time Start returns, with no extra
        // step. Answering Pending once more keeps it open, so the explicit confirmation below is
        // what ends it.
        var again = Start(t, new Listener { Answer = PurchaseProcessingResult.Pending });
        Assert.Equal(["bought gems_big with receipt"], again.Calls);
        again.Controller!.ConfirmPendingPurchase(again.LastDelivered!);

        // Nothing is delivered on the third start, which shows that the confirmation outlasts a
        // new initialisation.
        var third = Start(t);
        Assert.Empty(third.Calls);
    }
}
