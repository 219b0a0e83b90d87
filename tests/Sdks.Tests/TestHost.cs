using System.Numerics;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;
using TapTree.Sdks.Grove;
using TapTree.Sdks.Orchard;
using TapTree.Sdks.Presentation;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace TapTree.Sdks.Tests;

/// <summary>A headless host with quick networks, stepped in real time while SDK threads answer.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost()
    {
        Log.ConsoleLevel = LogLevel.Error;
        Backend = new HeadlessBackend();
        Host = new Host(Backend);
        MainThreadId = Environment.CurrentManagedThreadId;
        OrchardAds.Shutdown();
        GroveAds.Shutdown();
        OrchardAds.Settings = new OrchardSettings { LoadLatency = TimeSpan.Zero, InitLatency = TimeSpan.Zero };
        GroveAds.Settings = new GroveSettings { LoadLatency = TimeSpan.Zero, InitLatency = TimeSpan.Zero };
        SdkOverlay.DisplayDensity = 1f;
        SdkOverlay.SafeArea = null;
        Screen.SafeInsets = Insets.None;
    }

    public HeadlessBackend Backend { get; }

    public Host Host { get; }

    public int MainThreadId { get; }

    /// <summary>Steps frames of <paramref name="seconds"/> each, <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1, float seconds = 0.1f)
    {
        for (var i = 0; i < frames; i++) Host.Step(seconds);
    }

    /// <summary>Plays <paramref name="seconds"/> of time in frames of a tenth of a second.</summary>
    public void Play(float seconds) => Step((int)MathF.Round(seconds * 10));

    /// <summary>Steps short frames until <paramref name="condition"/> holds, giving worker threads real time.</summary>
    public void StepUntil(Func<bool> condition, double timeoutSeconds = 5)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not come true in time");
            Host.Step(0.01f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits for worker threads in real time without letting game time pass much.</summary>
    public static void WaitFor(Func<bool> condition, double timeoutSeconds = 5)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not come true in time");
            Thread.Sleep(1);
        }
    }

    /// <summary>Presses and releases the pointer on the centre of a rectangle given in reference pixels.</summary>
    public void Click(RectF reference) => Click(reference.Center);

    public void Click(Vector2 reference)
    {
        Backend.Script.Press(Host.Viewport.ToWindow(reference));
        Host.Step(0.01f);
        Backend.Script.Release();
        Host.Step(0.01f);
    }

    public void Dispose()
    {
        Screen.SafeInsets = Insets.None;
        OrchardAds.Shutdown();
        GroveAds.Shutdown();
        Host.Dispose();
    }
}
