/*
 * Follows one caller's view of PurchaseService from the unstarted store to a failed start. Start
 * initializes the service with Catalogue and steps frames until the automatic restore has been
 * logged; Decide then plays the player's answer on the payment sheet. PurchaseService.Instance and
 * StoreClient.Settings are static, and the shared collection keeps these tests from running in
 * parallel with others in it. A result that is ready at once is checked with IsCompleted before
 * any frame, while other results need StepUntil first.
 */
using Loom;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;
using TapTree.Sdks.Presentation;
using TapTree.Sdks.Store;
using ProductType = TapTree.Sdks.Store.ProductType;

namespace TapTree.Game.Tests.Purchase;

/// <summary>The purchase service over the stand-in store: before it starts, one purchase at a time, failures and restores.</summary>
[Collection(LoomCollection.Name)]
public sealed class ReviewPurchaseTests : IDisposable
{
    /// <summary>
    /// The 30 ms start leaves a moment in which the service is not yet available. Only gems_100
    /// gets a price, the one asserted as $4.99.
    /// </summary>
    private readonly StoreRig _store = new(TimeSpan.FromMilliseconds(30), new() { ["gems_100"] = 4.99m });

    public void Dispose() => _store.Dispose();

    private static readonly Dictionary<string, ProductType> Catalogue = new()
    {
        ["gems_100"] = ProductType.Consumable,
        ["no_ads"] = ProductType.NonConsumable,
    };

    /// <summary>
    /// Read anew on each use, so it follows the instance that belongs to the current rig's host.
    /// </summary>
    private static PurchaseService Service => PurchaseService.Instance!;

    /// <summary>
    /// Two waits are needed: availability comes first, and the restore finishes on a later frame.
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
        // The failure arrives twice, as an event and as the task's false result, and both must be
        // there without a step.
        var early = Service.Purchase("gems_100", events.Add);
        Assert.True(early.IsCompleted);
        Assert.False(await early);
        var failed = Assert.Single(events);
        Assert.Equal(("gems_100", false), (failed.ProductId, failed.Result));

        Start();
        Assert.Equal("$4.99", Service.GetLocalizedPrice("gems_100"));
        var later = Service.Purchase("gems_100", events.Add);
        Assert.False(later.IsCompleted);
        _store.Decide(buy: true);
        _store.StepUntil(() => later.IsCompleted);
        Assert.True(await later);
        // The list is shared by both attempts, so its exact content also shows that no event was
        // repeated.
        Assert.Equal([("gems_100", false), ("gems_100", true)], events.Select(e => (e.ProductId, e.Result)));
    }

    [Fact]
    public async Task ASecondPurchaseRightAfterTheFirstIsFalseAtOnceWhileTheFirstWaits()
    {
        Start();
        var firstEvents = new List<PurchaseEvent>();
        var first = Service.Purchase("no_ads", firstEvents.Add);
        var secondCalled = false;
        // Asks for a different product than the first, so the refusal rests on a purchase being
        // under way and not on the product id.
        var second = Service.Purchase("gems_100", _ => secondCalled = true);
        Assert.True(second.IsCompleted);
        Assert.False(await second);
        Assert.False(secondCalled);
        Assert.False(first.IsCompleted);
        // The sheet has not been answered yet, so any event here would be a wrong one.
        Assert.Empty(firstEvents);

        _store.Decide(buy: true);
        _store.StepUntil(() => first.IsCompleted);
        Assert.True(await first);
        Assert.Equal(("no_ads", true), (firstEvents.Single().ProductId, firstEvents.Single().Result));
        Assert.False(secondCalled);
    }

    [Fact]
    public async Task ACancelledPurchaseReachesTheCallerAsFalseAndFreesTheService()
    {
        Start();
        var events = new List<PurchaseEvent>();
        var cancelled = Service.Purchase("gems_100", events.Add);
        // Presses the sheet's cancel button, which ends in a normal false result and one event,
        // not an exception.
        _store.Decide(buy: false);
        _store.StepUntil(() => cancelled.IsCompleted);
        Assert.False(await cancelled);
        Assert.Equal(("gems_100", false), (events.Single().ProductId, events.Single().Result));

        var again = Service.Purchase("gems_100");
        // Still open means accepted: a refused purchase would already be complete.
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
        // Read for the next restore, not fixed at the start, so the running store can be switched
        // to refusing.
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
        // The log is the only thing to wait for, as availability does not change when the start
        // fails.
        _store.StepUntil(() => _store.Loom.Logged(LogLevel.Warning).Contains("init purchase fail:AppNotKnown"));
        Assert.False(Service.IsAvailable());
        Assert.Equal("", Service.GetLocalizedPrice("gems_100"));
        var events = new List<PurchaseEvent>();
        // No frame runs during this await, so the task has to be complete when Purchase returns.
        Assert.False(await Service.Purchase("no_ads", events.Add));
        Assert.Equal(("no_ads", false), (events.Single().ProductId, events.Single().Result));
    }
}
