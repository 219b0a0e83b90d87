/*
 * Checks the registries the game is built on: ISingleton services, ViewService, ActionService and
 * ModelService. Place adds a feature to an object on the stage, which is enough to register a
 * view; destroying that object and running a frame signs it off. JournalView records its callbacks
 * and, while in OnRegister and OnUnRegister, asks the view registry and the action channel whether
 * they know it. The services are reached through static Instance properties, so a fresh LoomRig
 * per test and its disposal frame each case.
 */
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;

namespace TapTree.Game.Tests.Framework.Review;

public sealed class CountingService : ISingleton<CountingService>
{
    /// <summary>
    /// Counts the runs of Initialize, so a second run would show as 2.
    /// </summary>
    public int Initialized;

    protected override void Initialize() => Initialized++;
}

public class JournalView : IView
{
    public readonly List<string> Journal = new();

    protected override void OnRegister() => Journal.Add("OnRegister " + Signed());

    protected override void OnUnRegister() => Journal.Add("OnUnRegister " + Signed());

    public override void OnTick(float delta) => Journal.Add("tick");

    public override void OnFixedTick(float delta) { }

    public override void OnLateTick() { }

    /// <summary>Whether the registry and the action channel know this view at the moment of asking.</summary>
    private string Signed()
    {
        // Reset first, so that a True can come from this Knock alone. Do has to call handlers
        // before it returns, since the flag is read right after. The result reads
        // registry/channel, as in "True/True".
        Knocked = false;
        ActionService.Instance!.Do(new Knock());
        return ReferenceEquals(ViewService.Instance!.GetViewByType(GetType()), this) + "/" + Knocked;
    }

    /// <summary>
    /// Set by a subclass with a handler for Knock; without one the second half of Signed stays
    /// False.
    /// </summary>
    protected bool Knocked;
}

public sealed class Knock : ActionService.IAction;

public sealed class MenuView : JournalView
{
    // By-object registration looks at the view's own class only, so the handler lives here.
    private void OnKnock(Knock _) => Knocked = true;
}

public sealed class TreeFxView : JournalView
{
    public int Effects;

    /// <summary>
    /// Private and without a result: OrderView finds it by name, and a successful order still
    /// yields null.
    /// </summary>
    private void ShowMoneyRainEffect() => Effects++;
}

[Collection(LoomCollection.Name)]
public sealed class ReviewRegistryTests : IDisposable
{
    private readonly LoomRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private T Place<T>() where T : Feature, new() => new SceneObject(typeof(T).Name, _rig.Stage).AddFeature<T>();

    [Fact]
    public void APopupServiceAlreadyInTheSceneIsTakenOverWithoutInitialize()
    {
        var placed = new SceneObject("PopupService", _rig.Stage).AddFeature<PopupService>();
        Assert.Same(placed, PopupService.Instance);
        // Its Initialize would have made the object a canvas for the panels.
        Assert.Null(placed.Owner.GetFeature<Canvas>());
        // A service found in the scene stays there, unlike one made on request, which goes to the
        // persistent scene.
        Assert.Same(_rig.Stage.ActiveScene, placed.Owner.Scene);
    }

    [Fact]
    public void WithoutAnObjectTheFirstRequestMakesAKeptObjectAndInitializesOnce()
    {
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
        CountingService.Instance!.Owner.Destroy();
        _rig.Stage.NotifyQuitting();
        // The frame carries out the destruction. Since the quit notice has been given by then, the
        // next request yields null instead of building a new service.
        _rig.Step();
        Assert.Null(CountingService.Instance);
        Assert.Null(_rig.Stage.FindObject("CountingService"));
        Assert.True(CountingService.IsDisposed());
    }

    [Fact]
    public void ASecondMenuViewReplacesTheFirstWithTheThreeLogLinesInOrder()
    {
        var first = Place<MenuView>();
        // Drops the lines of the first registration, so the log holds just those of the
        // replacement.
        _rig.ClearLogs();
        var second = Place<MenuView>();
        Assert.Equal(["已经存在MenuView视图!", "注销视图MenuView", "注册视图MenuView"], _rig.Logged());
        Assert.Equal(["已经存在MenuView视图!"], _rig.Logged(LogLevel.Warning));
        Assert.Same(second, ViewService.Instance!.GetView<MenuView>());

        // Signing off goes by type and name: when the replaced first view is destroyed, the
        // lookups for MenuView yield null although the second object still stands.
        first.Owner.Destroy();
        _rig.Step();
        Assert.Null(ViewService.Instance.GetView<MenuView>());
        Assert.Null(ViewService.Instance.GetViewByName("MenuView"));
    }

    [Fact]
    public void AViewSignsOnEverywhereBeforeOnRegisterAndSignsOffAfterOnUnRegister()
    {
        var view = Place<MenuView>();
        _rig.Step();
        view.Owner.Destroy();
        _rig.Step();
        _rig.Step();
        Assert.Equal("OnRegister True/True", view.Journal[0]);
        Assert.Contains("tick", view.Journal);
        // The view is still known to both while OnUnRegister runs, so it can use the registry and
        // send actions there; it is taken out afterwards.
        Assert.Equal("OnUnRegister True/True", view.Journal[^1]);
        var count = view.Journal.Count;
        _rig.Step();
        // No tick reaches the view once it has signed off.
        Assert.Equal(count, view.Journal.Count);
    }

    /// <summary>
    /// The placed MenuView is assignable to IView and to object, yet neither finds it: the base
    /// type itself, a non-view and a mere ancestor are all turned down.
    /// </summary>
    [Theory]
    [InlineData(typeof(IView))]
    [InlineData(typeof(CounterModel))]
    [InlineData(typeof(object))]
    public void OnlyProperSubclassesOfIViewAreFound(Type type)
    {
        Place<MenuView>();
        Assert.Null(ViewService.Instance!.GetViewByType(type));
    }

    [Fact]
    public void AnOrderForAnOperationTheViewLacksIsAnErrorAndYieldsNone()
    {
        var view = Place<TreeFxView>();
        Assert.Null(ViewService.Instance!.OrderView<TreeFxView>("ShowRainbowEffect", []));
        Assert.Contains(_rig.Logged(LogLevel.Error), text => text.Contains("对象无函数ShowRainbowEffect"));

        // Null here as well, because the operation returns nothing. Effects is what tells this
        // success from the failed order above.
        Assert.Null(ViewService.Instance.OrderView<TreeFxView>("ShowMoneyRainEffect", []));
        Assert.Equal(1, view.Effects);
    }

    [Fact]
    public void AModelIsMadeOnceAndANonModelIsRefusedByName()
    {
        // The counter is static and keeps its value between tests, so it has to start from zero
        // here.
        CounterModel.Constructed = 0;
        var models = ModelService.Instance!;
        Assert.Same(models.GetModel<CounterModel>(), models.GetModel<CounterModel>());
        Assert.Same(models.GetModel<CounterModel>(), models.GetModelByType(typeof(CounterModel)));
        Assert.Equal(1, CounterModel.Constructed);

        Assert.Null(models.GetModelByType(typeof(MenuView)));
        // The base type IModel is refused like a type that is no model at all, each with a warning
        // of its own.
        Assert.Null(models.GetModelByType(typeof(IModel)));
        Assert.Equal(["MenuView不是模型", "IModel不是模型"], _rig.Logged(LogLevel.Warning));
    }

    [Fact]
    public void SettingAnIntegerToItsCurrentValueStillAnnouncesIt()
    {
        var model = ModelService.Instance!.GetModel<CounterModel>();
        var seen = new List<IModel.PropertyChangedEvent>();
        model.On<IModel.PropertyChangedEvent>(seen.Add);
        // Both assignments are announced as 0 to 0, so a listener cannot take an event as proof
        // that the value differs.
        model.Count = 0;
        model.Count = 0;
        Assert.Equal(2, seen.Count);
        Assert.All(seen, e =>
        {
            Assert.Equal("Count", e.PropertyName);
            Assert.Equal(0, e.OldVaule);
            Assert.Equal(0, e.NewVaule);
        });

        // The very same object on both sides is no change.
        model.Announce("x", "x");
        model.Announce(null, null);
        Assert.Equal(2, seen.Count);
    }
}
