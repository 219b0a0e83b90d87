using Loom;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;
using TapTree.Sdks.Presentation;
using TapTree.Sdks.Store;

namespace TapTree.Game.Tests.Purchase;

[Collection(LoomCollection.Name)]
public sealed class PurchaseServiceTests : IDisposable
{
    private readonly StoreRig _store = new(TimeSpan.Zero, new() { ["remove_ads"] = 2.99m });

    private static readonly Dictionary<string, ProductType> Products = new()
    {
        ["coins_small"] = ProductType.Consumable,
        ["remove_ads"] = ProductType.NonConsumable,
    };

    public void Dispose() => _store.Dispose();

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
        Assert.Equal("", service.GetLocalizedPrice("remove_ads"));
        var events = new List<(string, bool)>();
        var early = service.Purchase("remove_ads", e => events.Add((e.ProductId, e.Result)));
        Assert.True(early.IsCompleted);
        Assert.False(await early);
        Assert.Equal([("remove_ads", false)], events);

        service.Initialize(Products);
        _store.StepUntil(service.IsAvailable);
        Assert.Equal("$2.99", service.GetLocalizedPrice("remove_ads"));
        Assert.Equal("$0.99", service.GetLocalizedPrice("coins_small"));
        Assert.Equal("", service.GetLocalizedPrice("unknown"));
        var later = service.Purchase("remove_ads", e => events.Add((e.ProductId, e.Result)));
        _store.Decide(buy: true);
        _store.StepUntil(() => later.IsCompleted);
        Assert.True(await later);
        Assert.Equal([("remove_ads", false), ("remove_ads", true)], events);
    }

    [Fact]
    public async Task ASecondPurchaseWhileOneRunsIsRefusedWithoutACallback()
    {
        var service = Started();
        var first = service.Purchase("coins_small");
        var calls = 0;
        var second = service.Purchase("remove_ads", _ => calls++);
        Assert.True(second.IsCompleted);
        Assert.False(await second);
        Assert.Equal(0, calls);
        Assert.False(first.IsCompleted);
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
        var bought = service.Purchase("remove_ads");
        _store.Decide(buy: true);
        _store.StepUntil(() => bought.IsCompleted);

        var pending = service.Purchase("coins_small");
        var restore = service.Restore();
        _store.StepUntil(() => restore.IsCompleted);
        Assert.True(await restore);
        Assert.Contains("RestorePurchases continuing: True. If no further messages, no purchases available to restore.", _store.Loom.Logged());
        Assert.False(pending.IsCompleted);
        _store.Decide(buy: true);
        _store.StepUntil(() => pending.IsCompleted);
        Assert.True(await pending);
    }

    [Fact]
    public async Task AFailedStartLeavesTheServiceUnavailable()
    {
        StoreClient.Settings.InitFailure = InitializationFailureReason.PurchasingUnavailable;
        var service = PurchaseService.Instance!;
        service.Initialize(Products);
        _store.StepUntil(() => _store.Loom.Logged(LogLevel.Warning).Count > 0);
        Assert.Equal(["init purchase fail:PurchasingUnavailable"], _store.Loom.Logged(LogLevel.Warning));
        Assert.False(service.IsAvailable());
        var restore = service.Restore();
        Assert.True(restore.IsCompleted);
        Assert.False(await restore);
        Assert.Contains("内购未初始化!", _store.Loom.Logged());
    }
}
