/*
 * Tests how an ISingleton service finds, creates and gives up its instance. Asking for Instance
 * first adopts a component on an object named after the class, then adds one to such an object,
 * and otherwise creates an object in the persistent scene. Initialize runs when the service adds
 * the component itself, not when it adopts one, and ProbeService counts those runs. The remaining
 * tests cover disposal, the quit notification, after which a lost instance stays lost, and a new
 * stage.
 */
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;

namespace TapTree.Game.Tests.Framework;

public sealed class ProbeService : ISingleton<ProbeService>
{
    /// <summary>
    /// Zero means the component was adopted, and one means that Instance created it.
    /// </summary>
    public int Initialized;

    protected override void Initialize() => Initialized++;
}

public sealed class SingletonTests : IDisposable
{
    private readonly LoomRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void ComponentAlreadyOnAnObjectNamedAfterTheClassIsTakenOverWithoutInitialize()
    {
        var placed = new SceneObject("ProbeService", _rig.Stage).AddFeature<ProbeService>();
        Assert.Same(placed, ProbeService.Instance);
        Assert.Equal(0, placed.Initialized);
        Assert.Same(_rig.Stage.ActiveScene, placed.Owner.Scene);
    }

    [Fact]
    public void ObjectNamedAfterTheClassWithoutTheComponentGetsOneAndStaysInItsScene()
    {
        // The object exists without the component, so Instance reuses it and does not move it to
        // the persistent scene.
        var holder = new SceneObject("ProbeService", _rig.Stage);
        var service = ProbeService.Instance!;
        Assert.Same(holder, service.Owner);
        Assert.Equal(1, service.Initialized);
        Assert.Same(_rig.Stage.ActiveScene, holder.Scene);
    }

    [Fact]
    public void FirstRequestCreatesAPersistentObjectAndInitializesOnce()
    {
        var service = ProbeService.Instance!;
        Assert.Same(service, ProbeService.Instance);
        Assert.Equal("ProbeService", service.Owner.Name);
        Assert.Same(_rig.Stage.PersistentScene, service.Owner.Scene);
        Assert.Equal(1, service.Initialized);
        Assert.False(ProbeService.IsDisposed());
    }

    [Fact]
    public void DisposeDestroysTheComponentAndTheNextRequestMakesAFreshOne()
    {
        var first = ProbeService.Instance!;
        ProbeService.Dispose();
        // IsDisposed already reports true before any step has run.
        Assert.True(ProbeService.IsDisposed());
        var second = ProbeService.Instance!;
        Assert.NotSame(first, second);
        // Only the component is replaced. The new one lands on the object that carried the first,
        // which is why that object must outlive the step below.
        Assert.Same(first.Owner, second.Owner);
        Assert.Equal(1, second.Initialized);
        _rig.Step();
        Assert.True(first.IsDestroyed);
        Assert.False(first.Owner.IsDestroyed);
    }

    [Fact]
    public void AfterTheQuitCallbackAGoneInstanceIsNotRecreated()
    {
        var service = ProbeService.Instance!;
        _rig.Host.Shutdown();
        // Quitting blocks creation, not access: an instance that is still alive is returned as
        // before.
        Assert.Same(service, ProbeService.Instance);
        ProbeService.Dispose();
        _rig.Step();
        // Counted before the request, so a component created behind a null result would still show
        // up.
        var features = _rig.Stage.LiveFeatureCount;
        Assert.Null(ProbeService.Instance);
        Assert.Equal(features, _rig.Stage.LiveFeatureCount);
    }

    [Fact]
    public void ANewStageStartsTheServiceAfresh()
    {
        var old = ProbeService.Instance!;
        // The old host is shut down before the next rig starts, so this also shows that the quit
        // state does not carry over to a new stage.
        _rig.Host.Shutdown();
        using var next = new LoomRig();
        var fresh = ProbeService.Instance!;
        Assert.NotSame(old, fresh);
        Assert.Same(next.Stage, fresh.Stage);
    }

    [Fact]
    public void APopupServiceAlreadyInTheSceneIsTakenOverWithoutInitialize()
    {
        var placed = new SceneObject("PopupService", _rig.Stage).AddFeature<PopupService>();
        Assert.Same(placed, PopupService.Instance);
        // Its Initialize would have made the object a canvas for the panels.
        Assert.Null(placed.Owner.GetFeature<Canvas>());
        Assert.Same(_rig.Stage.ActiveScene, placed.Owner.Scene);
    }

    [Fact]
    public void WithoutAnObjectTheFirstRequestMakesAKeptObjectAndInitializesOnce()
    {
        // Guards the precondition: with an object of this name present, the adoption path would
        // run instead.
        Assert.Null(_rig.Stage.FindObject("CountingService"));
        var service = CountingService.Instance!;
        for (var i = 0; i < 3; i++) Assert.Same(service, CountingService.Instance);
        Assert.Equal("CountingService", service.Owner.Name);
        Assert.Same(_rig.Stage.PersistentScene, service.Owner.Scene);
        Assert.Equal(1, service.Initialized);
        Assert.Single(service.Owner.GetFeatures<CountingService>());
    }

    [Fact]
    public void AfterTheQuitCallbackAGoneServiceIsNotMadeAgain()
    {
        // Destroying the owner removes the service without going through Dispose. The step after
        // the quit notification lets the destruction take effect before Instance is asked again.
        CountingService.Instance!.Owner.Destroy();
        _rig.Stage.NotifyQuitting();
        _rig.Step();
        Assert.Null(CountingService.Instance);
        Assert.Null(_rig.Stage.FindObject("CountingService"));
        Assert.True(CountingService.IsDisposed());
    }
}
