using TapTree.Game.Tests.Framework;
using TapTree.Sdks.Presentation;
using TapTree.Sdks.Store;

namespace TapTree.Game.Tests.Purchase;

/// <summary>A fresh game host with a quick stand-in store whose ledger lives in the test's own folder.</summary>
public sealed class StoreRig : IDisposable
{
    public StoreRig(TimeSpan initLatency, Dictionary<string, decimal> prices)
    {
        Loom = new LoomRig();
        StoreClient.Settings = new StoreSettings
        {
            InitLatency = initLatency,
            LedgerPath = Path.Combine(Loom.DataPath, "ledger.json"),
            Prices = prices,
        };
    }

    public LoomRig Loom { get; }

    public void Step() => Loom.Step(0.01f);

    /// <summary>Steps short frames, giving the store real time, until the condition holds.</summary>
    public void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not come true in time");
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>The player answers the store's payment sheet.</summary>
    public void Decide(bool buy)
    {
        StepUntil(() => SdkOverlay.Top is PurchaseScreen);
        // The overlay takes the pointer from the frame after it first appeared.
        Step();
        var sheet = (PurchaseScreen)SdkOverlay.Top!;
        Loom.Backend.Script.Press(Loom.Host.Viewport.ToWindow((buy ? sheet.BuyButton : sheet.CancelButton).Center));
        Step();
        Loom.Backend.Script.Release();
        Step();
    }

    public void Dispose()
    {
        StoreClient.Settings = new StoreSettings();
        Loom.Dispose();
    }
}
