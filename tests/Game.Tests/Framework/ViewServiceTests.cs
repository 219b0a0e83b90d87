/*
 * Exercises the registries for views and controllers and the action channel on a LoomRig that each
 * test creates and disposes. Place puts a feature on a new scene object in the rig's stage, which
 * registers it, and the tests then reach it through the static Instance of ViewService,
 * ControllerService or ActionService. The view classes at the top record what happens to them, so
 * order and delivery can be compared as lists. Stepping the rig runs the ticks and lets destroyed
 * objects sign off before the registry is asked again.
 */
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;

namespace TapTree.Game.Tests.Framework;

public class TestView : IView
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Holds what the registry returned from inside OnRegister; it equals the view itself only if
    /// the entry was made before the callback ran.
    /// </summary>
    public IView? SeenOnRegister;
    public IView? SeenOnUnRegister;

    protected override void OnRegister()
    {
        Calls.Add("register");
        SeenOnRegister = ViewService.Instance!.GetViewByType(GetType());
    }

    protected override void OnUnRegister()
    {
        Calls.Add("unregister");
        // Looks itself up while signing off, which finds the view only if the entry is removed
        // after this callback.
        SeenOnUnRegister = ViewService.Instance!.GetViewByType(GetType());
    }

    public override void OnTick(float delta) => Calls.Add("tick");

    public override void OnFixedTick(float delta) => Calls.Add("fixed");

    public override void OnLateTick() => Calls.Add("late");
}

public sealed class MenuView : TestView;

public class TreeFxBase : TestView
{
    public string Shared() => "base";

    /// <summary>
    /// Private in a base class, so reflection on TreeFxView alone does not return it; a lookup has
    /// to visit TreeFxBase itself.
    /// </summary>
    private string OnlyInBase(int n) => "base " + n;
}

public sealed class TreeFxView : TreeFxBase
{
    /// <summary>
    /// Hides the base method instead of overriding it, so two operations named Shared exist and the
    /// result shows which class was searched first.
    /// </summary>
    public new string Shared() => "derived";

    private int Add(int a, int b) => a + b;

    public void Fail() => throw new InvalidOperationException("effect failed");

    public string Hit(HitAction action) => "hit " + action.Power;
}

public sealed class HitAction(int power) : ActionService.IAction
{
    public int Power { get; } = power;
}

public sealed class ActionView : TestView
{
    public readonly List<int> Hits = new();

    /// <summary>
    /// Nothing here subscribes this private handler; registering the view is enough for
    /// ActionService to deliver a HitAction to it.
    /// </summary>
    private void OnHit(HitAction action) => Hits.Add(action.Power);
}

public sealed class PlainController : IController
{
    protected override void OnRegister() { }

    protected override void OnUnRegister() { }

    public override void OnTick(float delta) { }

    public override void OnFixedTick(float delta) { }

    public override void OnLateTick() { }

    public int Twice(int n) => n * 2;
}

public sealed class ViewServiceTests : IDisposable
{
    private readonly LoomRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The feature is registered by the time this returns, so callers can query the registry
    /// without stepping the rig first.
    /// </summary>
    private T Place<T>() where T : Feature, new() => new SceneObject(typeof(T).Name, _rig.Stage).AddFeature<T>();

    [Fact]
    public void SecondViewOfAClassReplacesTheFirstWithTheWarningsInOrder()
    {
        var first = Place<MenuView>();
        // Drops the lines logged for the first view, so the exact list below covers only the
        // replacement.
        _rig.ClearLogs();
        var second = Place<MenuView>();
        Assert.Equal(["已经存在MenuView视图!", "注销视图MenuView", "注册视图MenuView"], _rig.Logged());
        Assert.Equal(LogLevel.Warning, LevelOf("已经存在MenuView视图!"));
        Assert.Same(second, ViewService.Instance!.GetView<MenuView>());
        Assert.NotSame(first, second);
    }

    [Fact]
    public void DestroyingTheOlderViewRemovesTheClassEntry()
    {
        var first = Place<MenuView>();
        Place<MenuView>();
        // The registry holds the second view at this point, yet destroying the first empties the
        // entry: removal goes by class, not by instance.
        first.Owner.Destroy();
        _rig.Step();
        Assert.Null(ViewService.Instance!.GetView<MenuView>());
    }

    [Fact]
    public void ViewSignsOnEverywhereBeforeOnRegisterAndOffAfterOnUnRegister()
    {
        var view = Place<MenuView>();
        Assert.Same(view, view.SeenOnRegister);
        // One step of 0.02 yields one fixed tick, one tick and one late tick, in that order, after
        // the registration.
        _rig.Step(0.02f);
        Assert.Equal(["register", "fixed", "tick", "late"], view.Calls);

        view.Owner.Destroy();
        _rig.Step(0.02f);
        Assert.Same(view, view.SeenOnUnRegister);
        Assert.Null(ViewService.Instance!.GetView<MenuView>());
        // Taken after the view signed off; one more step must leave the count unchanged, which
        // proves that ticking has stopped.
        var after = view.Calls.Count;
        _rig.Step(0.02f);
        Assert.Equal("unregister", view.Calls[after - 1]);
        Assert.Equal(after, view.Calls.Count);
    }

    /// <summary>
    /// The cases are the base class itself, an unrelated type and a class from the controller side;
    /// a registered MenuView must not be returned for any of them.
    /// </summary>
    [Theory]
    [InlineData(typeof(IView))]
    [InlineData(typeof(string))]
    [InlineData(typeof(PlainController))]
    public void OnlyProperSubclassesOfIViewAreLookedUp(Type type)
    {
        Place<MenuView>();
        Assert.Null(ViewService.Instance!.GetViewByType(type));
        Assert.Null(ViewService.Instance.OrderViewByType(type, "Shared", []));
        Assert.Contains("视图" + type.Name + "不存在", _rig.Logged(LogLevel.Warning));
    }

    /// <summary>
    /// Each row is an operation name, its arguments and the expected result: a hidden method, a
    /// private one in the base class, a private one in the class itself and one taking an object.
    /// </summary>
    public static TheoryData<string, object?[], object?> Orders => new()
    {
        { "Shared", [], "derived" },
        { "OnlyInBase", [4], "base 4" },
        { "Add", [2, 3], 5 },
        { "Hit", [new HitAction(9)], "hit 9" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void OrdersFindTheOperationFromTheMostDerivedClassUpward(string funcName, object?[] args, object? expected)
    {
        Place<TreeFxView>();
        Assert.Equal(expected, ViewService.Instance!.OrderView<TreeFxView>(funcName, args));
        // The name lookup uses the plain class name without a namespace and must reach the same
        // operation.
        Assert.Equal(expected, ViewService.Instance.OrderViewByName("TreeFxView", funcName, args));
    }

    [Theory]
    [InlineData("NoSuchEffect", "对象无函数NoSuchEffect")]
    [InlineData("Fail", "effect failed")]
    public void AMissingOrFailingOperationIsLoggedAsAnErrorAndYieldsNone(string funcName, string logged)
    {
        Place<TreeFxView>();
        // The caller gets null in both cases; the exception raised by Fail does not escape
        // OrderView but appears in the error log with its message.
        Assert.Null(ViewService.Instance!.OrderView<TreeFxView>(funcName, []));
        Assert.Contains(_rig.Logged(LogLevel.Error), text => text.Contains(logged));
    }

    [Fact]
    public void OrderToAViewThatIsNotRegisteredWarns()
    {
        Assert.Null(ViewService.Instance!.OrderView<TreeFxView>("Shared", []));
        Assert.Null(ViewService.Instance.OrderViewByName("Nobody", "Shared", []));
        // The list is exact, so each order to an absent view logs one warning and nothing else at
        // that level.
        Assert.Equal(["视图TreeFxView不存在", "视图Nobody不存在"], _rig.Logged(LogLevel.Warning));
    }

    [Fact]
    public void CallMethodCalledDirectlyThrowsItsFailure()
    {
        var e = Assert.Throws<MissingMethodException>(() => new TreeFxView().callMethod("Nope", []));
        Assert.Equal("对象无函数Nope", e.Message);
        // Assert.Throws accepts only the exact exception type, so a reflection wrapper around the
        // failure would not pass.
        Assert.Throws<InvalidOperationException>(() => new TreeFxView().callMethod("Fail", []));
    }

    [Fact]
    public void ActionChannelReachesTheViewsOwnHandlersWhileItIsRegistered()
    {
        var view = Place<ActionView>();
        ActionService.Instance!.Do(new HitAction(3));
        view.Owner.Destroy();
        _rig.Step();
        // Sent after the view has signed off, so 4 must not join the 3 already in Hits.
        ActionService.Instance.Do(new HitAction(4));
        Assert.Equal([3], view.Hits);
    }

    [Fact]
    public void ControllersUseTheirOwnRegistryAndTexts()
    {
        Place<PlainController>();
        Place<PlainController>();
        Assert.Equal(["已经存在PlainController控制器!"], _rig.Logged(LogLevel.Warning));
        // Filtered to lines about controllers because the rig may log other information; the older
        // controller signs off before the newer one signs on.
        Assert.Equal(["注册控制器PlainController", "注销控制器PlainController", "注册控制器PlainController"],
            _rig.Logged(LogLevel.Info).Where(t => t.Contains("控制器")));
        var controllers = ControllerService.Instance!;
        Assert.Equal(8, controllers.OrderController<PlainController>("Twice", [4]));
        Assert.Null(controllers.OrderControllerByName("Missing", "Twice", [4]));
        Assert.Contains("控制器Missing不存在", _rig.Logged(LogLevel.Warning));
        Assert.Null(controllers.GetControllerByType(typeof(IController)));
    }

    /// <summary>
    /// Falls back to Info for a text that was not logged at all, so check that the line exists
    /// before relying on the level.
    /// </summary>
    private LogLevel LevelOf(string text) =>
        _rig.Logged(LogLevel.Warning).Contains(text) ? LogLevel.Warning :
        _rig.Logged(LogLevel.Error).Contains(text) ? LogLevel.Error : LogLevel.Info;

    [Fact]
    public void ASecondMenuViewReplacesTheFirstWithTheThreeLogLinesInOrder()
    {
        var first = Place<JournalMenuView>();
        _rig.ClearLogs();
        var second = Place<JournalMenuView>();
        Assert.Equal(["已经存在JournalMenuView视图!", "注销视图JournalMenuView", "注册视图JournalMenuView"], _rig.Logged());
        Assert.Equal(["已经存在JournalMenuView视图!"], _rig.Logged(LogLevel.Warning));
        Assert.Same(second, ViewService.Instance!.GetView<JournalMenuView>());

        // The first view has already been replaced, but its destruction still clears the entry for
        // both the type and the name lookup.
        first.Owner.Destroy();
        _rig.Step();
        Assert.Null(ViewService.Instance.GetView<JournalMenuView>());
        Assert.Null(ViewService.Instance.GetViewByName("JournalMenuView"));
    }

    [Fact]
    public void AViewSignsOnEverywhereBeforeOnRegisterAndSignsOffAfterOnUnRegister()
    {
        var view = Place<JournalMenuView>();
        _rig.Step();
        view.Owner.Destroy();
        _rig.Step();
        _rig.Step();
        Assert.Equal("OnRegister True/True", view.Journal[0]);
        Assert.Contains("tick", view.Journal);
        Assert.Equal("OnUnRegister True/True", view.Journal[^1]);
        // The journal already ends with the sign-off, so any growth in the next step would be a
        // late callback.
        var count = view.Journal.Count;
        _rig.Step();
        Assert.Equal(count, view.Journal.Count);
    }

    [Theory]
    [InlineData(typeof(IView))]
    [InlineData(typeof(CounterModel))]
    [InlineData(typeof(object))]
    public void OnlyProperSubclassesOfIViewAreFound(Type type)
    {
        Place<JournalMenuView>();
        Assert.Null(ViewService.Instance!.GetViewByType(type));
    }

    [Fact]
    public void AnOrderForAnOperationTheViewLacksIsAnErrorAndYieldsNone()
    {
        var view = Place<JournalFxView>();
        Assert.Null(ViewService.Instance!.OrderView<JournalFxView>("ShowRainbowEffect", []));
        Assert.Contains(_rig.Logged(LogLevel.Error), text => text.Contains("对象无函数ShowRainbowEffect"));

        Assert.Null(ViewService.Instance.OrderView<JournalFxView>("ShowMoneyRainEffect", []));
        // Both orders return null, so the counter is what shows that this one ran and the missing
        // one did not.
        Assert.Equal(1, view.Effects);
    }
}
