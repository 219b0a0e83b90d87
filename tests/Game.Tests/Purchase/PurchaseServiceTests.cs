using Loom;
using ProductType = TapTree.Sdks.Store.ProductType;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;
using TapTree.Sdks.Presentation;
using TapTree.Sdks.Store;

namespace TapTree.Game.Tests.Purchase;

public sealed class PurchaseServiceTests : IDisposable
{
    // The store answers after 30 ms, as a real one takes its time; the timing cases rely on it.
    private readonly StoreRig _store = new(TimeSpan.FromMilliseconds(30), new() { ["remove_ads"] = 2.99m, ["gems_100"] = 4.99m });

    /// <summary>
    /// Has coins_small, which the rig gives no price, next to remove_ads, which it prices at 2.99.
    /// </summary>
    private static readonly Dictionary<string, ProductType> Products = new()
    {
        ["coins_small"] = ProductType.Consumable,
        ["remove_ads"] = ProductType.NonConsumable,
    };

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Brings the store up with Products and runs three more short frames. Unlike Start, it does
    /// not wait for the log line of the restore that follows.
    /// </summary>
    private PurchaseService Started()
    {
        var service = PurchaseService.Instance!;
        service.Initialize(Products);
        _store.StepUntil(service.IsAvailable);
        _store.Loom.Step(0.01f, 3);
        return service;
    }

    [Fact]
    public async Task APurchaseBeforeTheStoreStartedFailsAtOnceAndALaterOneGoesThrough()
    {
        var service = PurchaseService.Instance!;
        // Before the start a price is an empty string, not null and not an exception.
        Assert.Equal("", service.GetLocalizedPrice("remove_ads"));
        var events = new List<(string, bool)>();
        var early = service.Purchase("remove_ads", e => events.Add((e.ProductId, e.Result)));
        // Completed without a single frame stepped, so the refusal is decided inside the call; the
        // callback has run by then too.
        Assert.True(early.IsCompleted);
        Assert.False(await early);
        Assert.Equal([("remove_ads", false)], events);

        service.Initialize(Products);
        _store.StepUntil(service.IsAvailable);
        Assert.Equal("$2.99", service.GetLocalizedPrice("remove_ads"));
        // coins_small is in Products but not in the rig's price list, so the store's own default
        // shows; an id missing from Products gives an empty string.
        Assert.Equal("$0.99", service.GetLocalizedPrice("coins_small"));
        Assert.Equal("", service.GetLocalizedPrice("unknown"));
        var later = service.Purchase("remove_ads", e => events.Add((e.ProductId, e.Result)));
        _store.Decide(buy: true);
        _store.StepUntil(() => later.IsCompleted);
        Assert.True(await later);
        // One event per purchase, in order: the early failure is not sent again once the store is
        // up.
        Assert.Equal([("remove_ads", false), ("remove_ads", true)], events);
    }

    [Fact]
    public async Task ASecondPurchaseWhileOneRunsIsRefusedWithoutACallback()
    {
        var service = Started();
        var first = service.Purchase("coins_small");
        var calls = 0;
        // A refusal because another purchase is running skips the callback, whereas a refusal
        // before the start does call it.
        var second = service.Purchase("remove_ads", _ => calls++);
        Assert.True(second.IsCompleted);
        Assert.False(await second);
        Assert.Equal(0, calls);
        Assert.False(first.IsCompleted);
        // Cancelling the first purchase must also release the service, which the third purchase
        // then proves.
        _store.Decide(buy: false);
        _store.StepUntil(() => first.IsCompleted);
        Assert.False(await first);

        var third = service.Purchase("coins_small");
        _store.Decide(buy: true);
        _store.StepUntil(() => third.IsCompleted);
        Assert.True(await third);
    }

    [Fact]
    public async Task RestoreRedeliversOwnedProductsWithoutTakingAPendingPurchasesAnswer()
    {
        var service = Started();
        // The bought non-consumable puts an owned product in the ledger, giving the later restore
        // something to redeliver.
        var bought = service.Purchase("remove_ads");
        _store.Decide(buy: true);
        _store.StepUntil(() => bought.IsCompleted);

        // Left unanswered on purpose. The restore delivers remove_ads while this waits for
        // coins_small, so a service that did not compare products would complete the wrong task.
        var pending = service.Purchase("coins_small");
        var restore = service.Restore();
        _store.StepUntil(() => restore.IsCompleted);
        Assert.True(await restore);
        Assert.Contains("RestorePurchases continuing: True. If no further messages, no purchases available to restore.", _store.Loom.Logged());
        Assert.False(pending.IsCompleted);
        // The payment sheet is still open after the restore, and only its answer completes the
        // purchase.
        _store.Decide(buy: true);
        _store.StepUntil(() => pending.IsCompleted);
        Assert.True(await pending);
    }

    [Fact]
    public async Task AFailedStartLeavesTheServiceUnavailable()
    {
        // Has to be set before Initialize for this start to fail. StoreRig.Dispose puts default
        // settings back, so the failure does not reach the next test.
        StoreClient.Settings.InitFailure = InitializationFailureReason.PurchasingUnavailable;
        var service = PurchaseService.Instance!;
        service.Initialize(Products);
        // IsAvailable would stay false here, so the warning is the signal that the start has
        // ended.
        _store.StepUntil(() => _store.Loom.Logged(LogLevel.Warning).Count > 0);
        Assert.Equal(["init purchase fail:PurchasingUnavailable"], _store.Loom.Logged(LogLevel.Warning));
        Assert.False(service.IsAvailable());
        var restore = service.Restore();
        // With no store running, Restore answers false at once and logs the reason instead of
        // waiting.
        Assert.True(restore.IsCompleted);
        Assert.False(await restore);
        Assert.Contains("内购未初始化!", _store.Loom.Logged());
    }

    /// <summary>
    /// Has gems_100, priced at 4.99 by the rig, and no_ads, which the rig does not price.
    /// </summary>
    private static readonly Dictionary<string, ProductType> Catalogue = new()
    {
        ["gems_100"] = ProductType.Consumable,
        ["no_ads"] = ProductType.NonConsumable,
    };

    private static PurchaseService Service => PurchaseService.Instance!;

    /// <summary>
    /// Matches the log line by its beginning only, so it returns whether that restore succeeded or
    /// not. Waiting for it keeps the automatic restore from running into the steps of the test.
    /// </summary>
    private void Start()
    {
        Service.Initialize(Catalogue);
        _store.StepUntil(Service.IsAvailable);
        // The restore that follows the start.
        _store.StepUntil(() => _store.Loom.Logged().Any(l => l.StartsWith("RestorePurchases continuing: ", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task BeforeTheStoreStartsPricesAreEmptyAndAPurchaseFailsAtOnceThenWorksAfterTheStart()
    {
        Assert.False(Service.IsAvailable());
        Assert.Equal("", Service.GetLocalizedPrice("gems_100"));
        var events = new List<PurchaseEvent>();
        var early = Service.Purchase("gems_100", events.Add);
        Assert.True(early.IsCompleted);
        Assert.False(await early);
        var failed = Assert.Single(events);
        Assert.Equal(("gems_100", false), (failed.ProductId, failed.Result));

        Start();
        Assert.Equal("$4.99", Service.GetLocalizedPrice("gems_100"));
        var later = Service.Purchase("gems_100", events.Add);
        // Unlike the early attempt, this one stays open until the player answers the sheet.
        Assert.False(later.IsCompleted);
        _store.Decide(buy: true);
        _store.StepUntil(() => later.IsCompleted);
        Assert.True(await later);
        Assert.Equal([("gems_100", false), ("gems_100", true)], events.Select(e => (e.ProductId, e.Result)));
    }

    [Fact]
    public async Task ASecondPurchaseRightAfterTheFirstIsFalseAtOnceWhileTheFirstWaits()
    {
        Start();
        var firstEvents = new List<PurchaseEvent>();
        var first = Service.Purchase("no_ads", firstEvents.Add);
        var secondCalled = false;
        var second = Service.Purchase("gems_100", _ => secondCalled = true);
        Assert.True(second.IsCompleted);
        Assert.False(await second);
        Assert.False(secondCalled);
        Assert.False(first.IsCompleted);
        // The refused second purchase must not send an event to the first caller's callback
        // either.
        Assert.Empty(firstEvents);

        _store.Decide(buy: true);
        _store.StepUntil(() => first.IsCompleted);
        Assert.True(await first);
        Assert.Equal(("no_ads", true), (firstEvents.Single().ProductId, firstEvents.Single().Result));
        // Checked again at the end, as the first purchase's completion must not reach the second
        // caller late.
        Assert.False(secondCalled);
    }

    [Fact]
    public async Task ACancelledPurchaseReachesTheCallerAsFalseAndFreesTheService()
    {
        Start();
        var events = new List<PurchaseEvent>();
        var cancelled = Service.Purchase("gems_100", events.Add);
        _store.Decide(buy: false);
        _store.StepUntil(() => cancelled.IsCompleted);
        Assert.False(await cancelled);
        Assert.Equal(("gems_100", false), (events.Single().ProductId, events.Single().Result));

        // Only a freed service leaves this task open; one still busy would return a completed
        // false, as for a second purchase.
        var again = Service.Purchase("gems_100");
        Assert.False(again.IsCompleted);
        _store.Decide(buy: true);
        _store.StepUntil(() => again.IsCompleted);
        Assert.True(await again);
    }

    [Fact]
    public async Task RestoreYieldsTheStoresAnswerAndFalseWithoutAStore()
    {
        var before = Service.Restore();
        Assert.True(before.IsCompleted);
        Assert.False(await before);
        Assert.Contains("内购未初始化!", _store.Loom.Logged());

        Start();
        Assert.Contains("RestorePurchases continuing: True. If no further messages, no purchases available to restore.", _store.Loom.Logged());
        // Changed only after Start, so the automatic restore logs True and this later one logs
        // False; the two lines can be told apart.
        StoreClient.Settings.RestoreSucceeds = false;
        var refused = Service.Restore();
        _store.StepUntil(() => refused.IsCompleted);
        Assert.False(await refused);
        Assert.Contains("RestorePurchases continuing: False. If no further messages, no purchases available to restore.", _store.Loom.Logged());
    }

    [Fact]
    public async Task AStoreThatFailsToStartIsLoggedAndEverythingFailsAsBeforeTheStart()
    {
        StoreClient.Settings.InitFailure = InitializationFailureReason.AppNotKnown;
        Service.Initialize(Catalogue);
        _store.StepUntil(() => _store.Loom.Logged(LogLevel.Warning).Contains("init purchase fail:AppNotKnown"));
        Assert.False(Service.IsAvailable());
        Assert.Equal("", Service.GetLocalizedPrice("gems_100"));
        var events = new List<PurchaseEvent>();
        // Awaited without stepping any frame, which works only because the failed service
        // completes the task inside the call.
        Assert.False(await Service.Purchase("no_ads", events.Add));
        Assert.Equal(("no_ads", false), (events.Single().ProductId, events.Single().Result));
    }
}
