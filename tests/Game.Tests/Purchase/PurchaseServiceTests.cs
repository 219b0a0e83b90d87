using Loom;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;
using TapTree.Sdks.Presentation;
using TapTree.Sdks.Store;

namespace TapTree.Game.Tests.Purchase;

[Collection(LoomCollection.Name)]
public sealed class PurchaseServiceTests : IDisposable
{
    private readonly LoomRig _rig = new();

    private static readonly Dictionary<string, ProductType> Products = new()
    {
        ["coins_small"] = ProductType.Consumable,
        ["remove_ads"] = ProductType.NonConsumable,
    };

    public PurchaseServiceTests() =>
        StoreClient.Settings = new StoreSettings
        {
            InitLatency = TimeSpan.Zero,
            LedgerPath = Path.Combine(_rig.DataPath, "ledger.json"),
            Prices = { ["remove_ads"] = 2.99m },
        };

    public void Dispose()
    {
        StoreClient.Settings = new StoreSettings();
        _rig.Dispose();
    }

    private void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not come true in time");
            _rig.Step(0.01f);
            Thread.Sleep(1);
        }
    }

    private PurchaseService Started()
    {
        var service = PurchaseService.Instance!;
        service.Initialize(Products);
        StepUntil(service.IsAvailable);
        _rig.Step(0.01f, 3);
        return service;
    }

    /// <summary>Answers the payment sheet on screen.</summary>
    private void Decide(bool buy)
    {
        _rig.Step(0.01f);
        var sheet = Assert.IsType<PurchaseScreen>(SdkOverlay.Top);
        var button = buy ? sheet.BuyButton : sheet.CancelButton;
        _rig.Backend.Script.Press(_rig.Host.Viewport.ToWindow(button.Center));
        _rig.Step(0.01f);
        _rig.Backend.Script.Release();
        _rig.Step(0.01f);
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
        StepUntil(service.IsAvailable);
        Assert.Equal("$2.99", service.GetLocalizedPrice("remove_ads"));
        Assert.Equal("$0.99", service.GetLocalizedPrice("coins_small"));
        Assert.Equal("", service.GetLocalizedPrice("unknown"));
        var later = service.Purchase("remove_ads", e => events.Add((e.ProductId, e.Result)));
        Decide(buy: true);
        StepUntil(() => later.IsCompleted);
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
        Decide(buy: false);
        StepUntil(() => first.IsCompleted);
        Assert.False(await first);

        var third = service.Purchase("coins_small");
        Decide(buy: true);
        StepUntil(() => third.IsCompleted);
        Assert.True(await third);
    }

    [Fact]
    public async Task RestoreRedeliversOwnedProductsWithoutTakingAPendingPurchasesAnswer()
    {
        var service = Started();
        var bought = service.Purchase("remove_ads");
        Decide(buy: true);
        StepUntil(() => bought.IsCompleted);

        var pending = service.Purchase("coins_small");
        var restore = service.Restore();
        StepUntil(() => restore.IsCompleted);
        Assert.True(await restore);
        Assert.Contains("RestorePurchases continuing: True. If no further messages, no purchases available to restore.", _rig.Logged());
        Assert.False(pending.IsCompleted);
        Decide(buy: true);
        StepUntil(() => pending.IsCompleted);
        Assert.True(await pending);
    }

    [Fact]
    public async Task AFailedStartLeavesTheServiceUnavailable()
    {
        StoreClient.Settings.InitFailure = InitializationFailureReason.PurchasingUnavailable;
        var service = PurchaseService.Instance!;
        service.Initialize(Products);
        StepUntil(() => _rig.Logged(LogLevel.Warning).Count > 0);
        Assert.Equal(["init purchase fail:PurchasingUnavailable"], _rig.Logged(LogLevel.Warning));
        Assert.False(service.IsAvailable());
        var restore = service.Restore();
        Assert.True(restore.IsCompleted);
        Assert.False(await restore);
        Assert.Contains("内购未初始化!", _rig.Logged());
    }
}
