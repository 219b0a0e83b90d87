/*
 * Drives PopupService through a LoomRig and checks the order of showing, hiding, results and
 * callbacks. There are two sets of panels, built on TestPanel and JournalPanel, each with its own
 * templates, rest position and stepping helpers; both record what the service tells them in a
 * journal. A typical test pops panels, steps simulated time past an effect, submits a result on
 * the front panel and compares journal, events and task. Time moves only through the rig's steps,
 * so a request stays open until the test has submitted and stepped far enough. The constructor
 * clears both journals before a test starts.
 */
using System.Numerics;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Engine.Tweens;
using TapTree.Engine.Ui;

namespace TapTree.Game.Tests.Framework;

/// <summary>
/// Records what the service passes to it and calls on it. Through Template and Gate a test can also
/// make it fail or wait.
/// </summary>
public class TestPanel : IPopup
{
    /// <summary>What the test panels were told. Kept by the test's run, so tests side by side keep their own.</summary>
    public static List<string> Journal => RunContext.Current.Local<Entries>().Items;

    /// <summary>
    /// The run's storage is asked for by type, and with a private type no other class can ask for
    /// this list.
    /// </summary>
    private sealed class Entries
    {
        public readonly List<string> Items = new();
    }

    public object? Template;
    /// <summary>
    /// While set and open, it holds back ApplyTemplate's task and with it the showing of the
    /// content; null means the template is ready at once.
    /// </summary>
    public TaskCompletionSource? Gate;
    public int Shows;
    public int Hides;
    /// <summary>
    /// Taken inside OnHide, to prove that the content is back at its rest position by then and not
    /// just afterwards.
    /// </summary>
    public Vector2 PositionOnHide;

    public override Task ApplyTemplate(object? template)
    {
        Template = template;
        // An exception given as the template is thrown from the call itself. To fail later,
        // through the returned task, a test sets an exception on Gate instead.
        if (template is Exception e) throw e;
        return Gate?.Task ?? Task.CompletedTask;
    }

    protected internal override void OnShow()
    {
        Shows++;
        Journal.Add(GetType().Name + " shown");
    }

    protected internal override void OnHide()
    {
        Hides++;
        PositionOnHide = _Panel!.LocalPosition;
        Journal.Add(GetType().Name + " hidden");
    }
}

/// <summary>
/// AwardPanel and MaterialPanel add nothing: they exist because templates are registered under the
/// type's name and Head checks the exact type.
/// </summary>
public sealed class AwardPanel : TestPanel;

public sealed class MaterialPanel : TestPanel;

/// <summary>Sees positions after the tweens of a frame and before the awaits they complete.</summary>
public sealed class PositionProbe(Func<SceneObject?> target) : IStageSystem
{
    public readonly List<Vector2> Seen = new();

    /// <summary>
    /// Frames in which there is no target or it is inactive leave no entry, so Seen starts with the
    /// first visible position.
    /// </summary>
    public void Update(Stage stage)
    {
        if (target() is { ActiveSelf: true } o) Seen.Add(o.LocalPosition);
    }
}

public sealed class PopupServiceTests : IDisposable
{
    /// <summary>
    /// Neither coordinate is zero, so returning to rest cannot be confused with a reset to the
    /// origin.
    /// </summary>
    private static readonly Vector2 Rest = new(100f, 500f);
    private readonly LoomRig _rig = new();
    private readonly PopupService _popups;
    private readonly List<string> _events = new();

    public PopupServiceTests()
    {
        TestPanel.Journal.Clear();
        Register<AwardPanel>();
        Register<MaterialPanel>();
        // A template that gives an object without an IPopup, for the test of that failure.
        _rig.Resources.RegisterTemplate("Panels/NotAPanel", parent => new SceneObject("NotAPanel", parent!));
        _popups = PopupService.Instance!;
        _popups.On(e => _events.Add($"{e.Name} {e.Type}"));
        JournalPanel.Journal.Clear();
        Template<WheelPanel>();
        Template<RateMePanel>();
        Template<InvitePanel>();
        _popups.On(e => JournalPanel.Journal.Add($"event {e.Name} {e.Type}"));
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The panel sits on the root and _Panel points to the child, because the effects move the
    /// content while the root stays in place.
    /// </summary>
    private void Register<T>() where T : TestPanel, new() =>
        _rig.Resources.RegisterTemplate("Panels/" + typeof(T).Name, parent =>
        {
            var root = new SceneObject(typeof(T).Name, parent!);
            var content = new SceneObject("Content", root) { LocalPosition = Rest };
            root.AddFeature<T>()._Panel = content;
            return root;
        });

    /// <summary>
    /// Steps 0.05 s at a time. The small margin keeps rounding in the summed floats from adding a
    /// step: 0.35 gives 7 steps, not 8.
    /// </summary>
    private void Seconds(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += 0.05f) _rig.Step(0.05f);
    }

    /// <summary>The result of a request that must have completed by now.</summary>
    private static object? ResultOf(Task<object?> request)
    {
        // Without this check GetResult would block on an open request, since nothing else steps
        // the rig. GetResult also throws the original exception instead of an AggregateException,
        // which the failure tests rely on.
        Assert.True(request.IsCompleted, "the request has not completed");
        return request.GetAwaiter().GetResult();
    }

    private T Head<T>() where T : TestPanel => Assert.IsType<T>(_popups.GetPopup());

    [Fact]
    public void AMissingTemplateIsLoggedAndCompletesWithNone()
    {
        var request = _popups.Pop("Nope");
        _rig.Step();
        Assert.Null(ResultOf(request));
        Assert.Contains("加载Nope:Panels/Nope", _rig.Logged(LogLevel.Info));
        Assert.False(_popups.IsShow());
    }

    [Fact]
    public void ATemplateWithoutAPanelCompletesWithNoneAndLeavesNothing()
    {
        var request = _popups.Pop("NotAPanel");
        _rig.Step(0.05f, 2);
        Assert.Null(ResultOf(request));
        Assert.Null(_popups.GetPopup());
        // The object made from the template must be gone as well, not just left out of the list.
        Assert.Empty(_popups.Owner.Children);
    }

    [Fact]
    public void QueuedPanelsShowOneAtATimeEachWithItsOwnEffect()
    {
        var first = _popups.Pop("AwardPanel", "Money");
        var second = _popups.Pop("MaterialPanel", "Manure");
        // Covers the 0.4 s show effect of the first panel.
        Seconds(0.5f);
        var award = Head<AwardPanel>();
        Assert.Equal("Money", award.Template);
        Assert.Equal(1, award.Shows);
        // The waiting panel already exists as an inactive child of the service's object, though
        // GetPopup still returns the one in front.
        var material = (MaterialPanel)_popups.Owner.Children.Single(c => c.Name == "MaterialPanel").GetFeature<IPopup>()!;
        Assert.False(material.Owner.ActiveSelf);
        Assert.True(_popups.IsShow());

        award.Submit(5);
        // Just past the 0.3 s hide effect: the first panel is gone and the next is at the front,
        // but its own effect needs the further half second.
        Seconds(0.35f);
        Assert.Equal(5, ResultOf(first));
        Assert.True(award.Owner.IsDestroyed);
        Assert.Same(material, _popups.GetPopup());
        Seconds(0.5f);
        Assert.Equal(1, material.Shows);
        Assert.Equal(["AwardPanel OnShow", "AwardPanel OnHide", "MaterialPanel OnShow"], _events);

        material.Submit(null);
        Seconds(0.4f);
        Assert.True(second.IsCompletedSuccessfully);
        Assert.False(_popups.IsShow());
        Assert.Null(_popups.GetPopup());
    }

    [Fact]
    public void PopTopHidesTheShownPanelUntilTheNewOneIsGone()
    {
        _ = _popups.Pop("AwardPanel");
        Seconds(0.5f);
        var award = Head<AwardPanel>();
        var top = _popups.PopTop("MaterialPanel");
        // The shown panel must play its hide effect before the new one takes the front, so OnHide
        // comes first and MaterialPanel is shown after the next wait.
        Seconds(0.35f);
        Assert.Equal(1, award.Hides);
        Assert.False(award.Owner.ActiveSelf);
        Seconds(0.5f);
        var material = Head<MaterialPanel>();
        Assert.Equal(1, material.Shows);

        material.Submit("done");
        Seconds(0.35f);
        Assert.Equal("done", ResultOf(top));
        Seconds(0.5f);
        Assert.Same(award, _popups.GetPopup());
        // The hidden panel was kept, not made again, so the same object counts a second OnShow.
        Assert.Equal(2, award.Shows);
        Assert.Equal(
            ["AwardPanel OnShow", "AwardPanel OnHide", "MaterialPanel OnShow", "MaterialPanel OnHide", "AwardPanel OnShow"],
            _events);
    }

    [Fact]
    public void PopTopInFrontOfAQueuedPanelHidesNothingAndShowsOnTheNextFrame()
    {
        _ = _popups.Pop("AwardPanel");
        // No frame has passed since the first Pop, so AwardPanel was never shown and needs no
        // OnHide.
        _ = _popups.PopTop("MaterialPanel");
        _rig.Step(0.01f);
        var material = Head<MaterialPanel>();
        Assert.True(material.Owner.ActiveSelf);
        var award = (AwardPanel)_popups.Owner.Children.Single(c => c.Name == "AwardPanel").GetFeature<IPopup>()!;
        Assert.False(award.Owner.ActiveSelf);
        Assert.Equal(0, award.Hides);
    }

    [Fact]
    public void TheDefaultEffectsEnterFrom150AboveAndLeave250UpwardThenRestAgain()
    {
        // The probe must read positions after the tweens have set them, so a tween without effect
        // is started on the stage before the probe is added.
        Tweening.Float(0f, 1f, 0.01f, _ => { }, _rig.Stage);
        var probe = new PositionProbe(() => (_popups.GetPopup() as TestPanel)?._Panel);
        _rig.Stage.AddSystem(probe);
        _ = _popups.Pop("AwardPanel");
        _rig.Step(0.001f);
        // Y shrinks upward: the content rests at 500 and enters from 350. Single also proves that
        // one frame gave one visible position.
        var start = probe.Seen.Single();
        Assert.Equal(Rest.X, start.X);
        // One millisecond of OutBack in: within two units of the start.
        Assert.InRange(start.Y, Rest.Y - 150f, Rest.Y - 148f);
        // 0.351 s have passed, short of the 0.4 s effect, so OnShow must not have come; the next
        // 0.1 s passes the end.
        Seconds(0.35f);
        var award = Head<AwardPanel>();
        Assert.Equal(0, award.Shows);
        Seconds(0.1f);
        Assert.Equal(1, award.Shows);
        Assert.Equal(Rest, award._Panel!.LocalPosition);

        probe.Seen.Clear();
        award.Submit(null);
        // The same bracket for the hide effect of 0.3 s: not hidden after 0.25 s, hidden after
        // 0.35 s.
        Seconds(0.25f);
        Assert.Equal(0, award.Hides);
        Seconds(0.1f);
        Assert.Equal(1, award.Hides);
        // The highest point is 500 - 250 = 250. The probe sees it because it reads between the
        // tween's last update and the code that then puts the content back at rest.
        Assert.Equal(Rest.Y - 250f, probe.Seen.Min(p => p.Y), 2);
        Assert.Equal(Rest, award.PositionOnHide);
        Assert.False(award._Panel.ActiveSelf);
    }

    [Fact]
    public void TheContentWaitsHiddenForTheTemplateTask()
    {
        var gate = new TaskCompletionSource();
        _rig.Resources.RegisterTemplate("Panels/Slow", parent =>
        {
            var root = new SceneObject("Slow", parent!);
            var panel = root.AddFeature<AwardPanel>();
            panel._Panel = new SceneObject("Content", root);
            panel.Gate = gate;
            return root;
        });
        _ = _popups.Pop("Slow");
        // One second is longer than the whole show effect, so content still hidden here is waiting
        // for the gate and not for time.
        Seconds(1f);
        var panel = Head<AwardPanel>();
        Assert.True(panel.Owner.ActiveSelf);
        Assert.False(panel._Panel!.ActiveSelf);
        gate.SetResult();
        Seconds(0.5f);
        Assert.True(panel._Panel.ActiveSelf);
        Assert.Equal(1, panel.Shows);
    }

    [Fact]
    public async Task TheCallbackRunsAfterTheRemovalAndBeforeTheCallerContinues()
    {
        var order = new List<string>();
        AwardPanel? award = null;
        var request = _popups.Pop("AwardPanel", null, result =>
        {
            order.Add($"callback {result} head={_popups.GetPopup()?.GetType().Name ?? "none"}");
        });
        // Awaiting starts before the submit, so the list shows which runs first when the request
        // completes: the callback or the waiting caller.
        var caller = Continue(request, order);
        Seconds(0.5f);
        award = Head<AwardPanel>();
        award.Submit(7);
        Seconds(0.4f);
        await caller;
        Assert.Equal(["callback 7 head=none", "caller 7"], order);
    }

    private static async Task Continue(Task<object?> request, List<string> order) => order.Add($"caller {await request}");

    [Fact]
    public void DuringTheOnHideOfARemovalTheHeadIsStillThePanelAndDuringInsertTheNewOneIsNotListedYet()
    {
        var seen = new List<string>();
        _popups.On(e =>
        {
            // The event is raised while the change is under way, so the head is read inside the
            // listener; read after the steps it would show the finished state.
            if (e.Type != PopupService.EventType.OnHide) return;
            var head = _popups.GetPopup()?.GetType().Name ?? "none";
            seen.Add($"{e.Name}: head {head}");
        });
        _ = _popups.Pop("AwardPanel");
        Seconds(0.5f);
        _ = _popups.PopTop("MaterialPanel");
        // Room for the 0.3 s hide of the first panel and the 0.4 s show of the second.
        Seconds(0.9f);
        Head<MaterialPanel>().Submit(null);
        Seconds(0.4f);
        // The first entry comes from inserting, when the new panel is not in the list yet; the
        // second from a removal, when the leaving panel still is.
        Assert.Equal(["AwardPanel: head AwardPanel", "MaterialPanel: head MaterialPanel"], seen);
    }

    [Fact]
    public void ASecondSubmitIsRefusedAndTheFirstResultStands()
    {
        var request = _popups.Pop("AwardPanel");
        Seconds(0.5f);
        var award = Head<AwardPanel>();
        award.Submit(true);
        // The second call throws at once, before the hide effect has run, so acceptance does not
        // depend on the panel being gone.
        Assert.Throws<InvalidOperationException>(() => award.Submit(false));
        Seconds(0.4f);
        Assert.Equal(true, ResultOf(request));
        Assert.Single(_events, e => e == "AwardPanel OnHide");
    }

    [Fact]
    public void AFailingApplyTemplateFailsTheRequestAndLeavesNoPanel()
    {
        // TestPanel throws this template object from ApplyTemplate, so the failure comes before
        // the panel was ever shown.
        var request = _popups.Pop("AwardPanel", new InvalidOperationException("bad template"));
        _rig.Step(0.05f, 2);
        Assert.Equal("bad template", Assert.Throws<InvalidOperationException>(() => ResultOf(request)).Message);
        Assert.False(_popups.IsShow());
        Assert.All(_popups.Owner.Children, c => Assert.True(c.IsDestroyed));
    }

    /// <summary>
    /// The request fails after the panel has taken its place at the front. It must leave the list,
    /// or MaterialPanel behind it would never be shown.
    /// </summary>
    [Fact]
    public void AFailingShowFailsItsRequestAndTheNextPanelStillGetsItsTurn()
    {
        var gate = new TaskCompletionSource();
        _rig.Resources.RegisterTemplate("Panels/Broken", parent =>
        {
            var root = new SceneObject("Broken", parent!);
            var panel = root.AddFeature<AwardPanel>();
            panel.Gate = gate;
            return root;
        });
        var broken = _popups.Pop("Broken");
        var next = _popups.Pop("MaterialPanel");
        // Gives the broken panel its turn, so that the exception arrives while the service is
        // waiting for the template task.
        _rig.Step(0.05f);
        gate.SetException(new InvalidOperationException("template task failed"));
        Seconds(0.6f);
        Assert.True(broken.IsFaulted);
        Assert.Contains(_rig.Logged(LogLevel.Error), l => l.Contains("template task failed"));
        Assert.Equal(1, Head<MaterialPanel>().Shows);
        // MaterialPanel is shown but nobody has submitted a result, so its request must stay open.
        Assert.False(next.IsCompleted);
    }

    /// <summary>
    /// With buttonFirst false the Button is added after the PanelButton, which must find it either
    /// way.
    /// </summary>
    private PanelButton PlaceButton(string panel, bool top, bool buttonFirst = true)
    {
        var owner = new SceneObject("button", _rig.Stage);
        if (buttonFirst) owner.AddFeature<Button>();
        var opener = owner.AddFeature<PanelButton>();
        opener._PanelName = panel;
        opener._IsTop = top;
        if (!buttonFirst) owner.AddFeature<Button>();
        return opener;
    }

    [Theory]
    [InlineData(false, true, "MaterialPanel")]
    [InlineData(true, true, "AwardPanel")]
    [InlineData(false, false, "MaterialPanel")]
    public void APanelButtonQueuesItsPanelOrPutsItInFront(bool top, bool buttonFirst, string head)
    {
        var opener = PlaceButton("AwardPanel", top, buttonFirst);
        _ = _popups.Pop("MaterialPanel");
        _rig.Step(0.01f);
        opener.Owner.GetFeature<Button>()!.Click();
        // In front of a shown panel: after that panel's 0.3 s hide effect.
        Seconds(0.4f);
        Assert.Equal(head, _popups.GetPopup()!.GetType().Name);
        // Queued or in front, both panels stay alive: the one that was hidden is not destroyed.
        Assert.Equal(2, _popups.Owner.Children.Count(c => !c.IsDestroyed && c.GetFeature<IPopup>() != null));
    }

    [Fact]
    public void ADestroyedPanelButtonLetsGoOfItsButton()
    {
        var opener = PlaceButton("AwardPanel", false);
        var button = opener.Owner.GetFeature<Button>()!;
        Assert.Equal(1, button.OnClick.ListenerCount);
        // Destroys the PanelButton feature alone. Its Button lives on, so a listener left behind
        // would show in the count.
        opener.Destroy();
        _rig.Step();
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void TheServicesOwnObjectIsAFullScreenCanvasOverTheScreens()
    {
        Assert.Equal(PopupService.PanelSortOrder, _popups.Owner.GetFeature<Canvas>()!.SortOrder);
        _rig.Resources.RegisterTemplate("Panels/Laid", parent =>
        {
            var root = new SceneObject("Laid", parent!);
            root.AddFeature<UiRect>().Stretch();
            root.AddFeature<AwardPanel>();
            return root;
        });
        _ = _popups.Pop("Laid");
        Seconds(0.1f);
        // The stretched root takes its size from its parent, so the reference size proves that
        // panels are laid out under a full-screen canvas.
        Assert.Equal(Canvas.ReferenceSize, _popups.GetPopup()!.Owner.GetFeature<UiRect>()!.Size);
    }

    // The journal panels rest elsewhere than the others, so a test of one kind cannot pass on the other's numbers.
    private static readonly Vector2 JournalRest = new(40f, 900f);

    /// <summary>
    /// Like Register, with a Track on the content, whose Ys give the heights that the effect test
    /// reads.
    /// </summary>
    private void Template<T>() where T : JournalPanel, new() =>
        _rig.Resources.RegisterTemplate("Panels/" + typeof(T).Name, parent =>
        {
            var root = new SceneObject(typeof(T).Name, parent!);
            var content = new SceneObject("Content", root) { LocalPosition = JournalRest };
            content.AddFeature<Track>();
            root.AddFeature<T>()._Panel = content;
            return root;
        });

    /// <summary>
    /// Finer steps than Seconds, so a test can look 0.02 s before and after the end of an effect.
    /// </summary>
    private void Wait(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += 0.02f) _rig.Step(0.02f);
    }

    /// <summary>
    /// Copies the journal before clearing it, since returning the list itself would hand back an
    /// empty one. Each comparison then sees just what happened since the last.
    /// </summary>
    private List<string> Take()
    {
        var taken = JournalPanel.Journal.ToList();
        JournalPanel.Journal.Clear();
        return taken;
    }

    /// <summary>Runs the call inside a frame, where the game makes its calls, and finishes that frame.</summary>
    private T InFrame<T>(Func<T> call)
    {
        // Assigned when the step runs the queued call, so it holds the real value only after the
        // Step below.
        T result = default!;
        MainThread.Instance.Execute(() => result = call());
        _rig.Step(0.001f);
        return result;
    }

    private Task<object?> Pop(string name, object? template = null, Action<object?>? callback = null) =>
        InFrame(() => _popups.Pop(name, template, callback));

    /// <summary>
    /// Stricter than ResultOf: a failed request does not pass the assertion either.
    /// </summary>
    private static object? Done(Task<object?> request)
    {
        Assert.True(request.IsCompletedSuccessfully, "the request has not completed");
        return request.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Accepts any kind of JournalPanel, for tests in which the front panel changes.
    /// </summary>
    private JournalPanel JournalHead => Assert.IsAssignableFrom<JournalPanel>(_popups.GetPopup());

    [Fact]
    public void AMissingTemplateIsLoggedAndCompletesWithNoneLeavingTheListAlone()
    {
        var request = Pop("LuckySpinPanel", "x");
        // InFrame has run just the one frame, so the request must end within it when there is no
        // template.
        Assert.True(request.IsCompletedSuccessfully);
        Assert.Null(Done(request));
        Assert.Contains("加载LuckySpinPanel:Panels/LuckySpinPanel", _rig.Logged(LogLevel.Info));
        Assert.False(_popups.IsShow());
        Assert.Null(_popups.GetPopup());
    }

    [Fact]
    public void OnTheMainThreadBetweenFramesAPopTakesItsPlaceInTheCall()
    {
        // Kept to show that Pop, called outside a frame, leaves the thread's synchronization
        // context as it found it.
        var context = SynchronizationContext.Current;
        var missing = _popups.Pop("LuckySpinPanel");
        Assert.Null(Done(missing));
        var request = _popups.Pop("WheelPanel", "Money");
        Assert.True(_popups.IsShow());
        // No step has run since the Pop, so this entry proves that the template was applied inside
        // the call.
        Assert.Equal(["WheelPanel template Money"], Take());
        Assert.Same(context, SynchronizationContext.Current);

        Wait(0.5f);
        JournalHead.Submit(1);
        Wait(0.5f);
        Assert.Equal(1, Done(request));
    }

    /// <summary>
    /// Off the main thread the call returns at once with the list unchanged; the next frame on the
    /// main thread does the insertion.
    /// </summary>
    [Fact]
    public void APopFromAnotherThreadTakesItsPlaceInTheNextFrame()
    {
        var request = OnWorker(() => _popups.Pop("WheelPanel"));
        Assert.False(_popups.IsShow());
        _rig.Step(0.02f);
        Assert.True(_popups.IsShow());
        Assert.False(request.IsCompleted);
    }

    /// <summary>Runs the call on a thread of its own (a pool task could be run inline by the waiting thread).</summary>
    private static T OnWorker<T>(Func<T> call)
    {
        T result = default!;
        var worker = new Thread(() => result = call());
        worker.Start();
        // Waits for the thread to end, so the result is set when it is read.
        worker.Join();
        return result;
    }

    [Fact]
    public void QueuedPanelsAreShownOneAfterTheOtherEachWithItsOwnEffects()
    {
        // Both requests are made in one frame, and IsShow is read in that same call to show that
        // the list fills without waiting for a frame.
        var (first, second, shown) = InFrame(() =>
        {
            var requests = (_popups.Pop("WheelPanel", "Money"), _popups.Pop("RateMePanel"));
            return (requests.Item1, requests.Item2, _popups.IsShow());
        });
        Assert.True(shown);
        Wait(0.5f);
        // Both templates are applied before the first show effect: a queued panel is prepared when
        // it is popped, not when its turn comes.
        Assert.Equal(
            ["WheelPanel template Money", "RateMePanel template none", "WheelPanel show effect", "WheelPanel OnShow", "event WheelPanel OnShow"],
            Take());
        var award = JournalHead;
        award.Submit(12);
        // Enough for the 0.3 s hide of the first panel and the 0.4 s show of the second.
        Wait(1f);
        Assert.Equal(12, Done(first));
        Assert.True(award.Owner.IsDestroyed);
        Assert.Equal(
            ["WheelPanel hide effect", "WheelPanel OnHide", "event WheelPanel OnHide",
             "RateMePanel show effect", "RateMePanel OnShow", "event RateMePanel OnShow"],
            Take());
        JournalHead.Submit(null);
        Wait(0.5f);
        Assert.True(second.IsCompletedSuccessfully);
        Assert.False(_popups.IsShow());
    }

    [Fact]
    public void PopTopHidesTheShownPanelWhichComesBackWhenTheNewOneIsGone()
    {
        _ = Pop("WheelPanel");
        Wait(0.5f);
        var award = JournalHead;
        // Drops the entries of the first showing so that the next comparison starts at PopTop.
        Take();
        var inFront = new List<string>();
        _popups.On(e => inFront.Add($"{e.Name} {e.Type}: head {_popups.GetPopup()?.GetType().Name}"));

        var top = InFrame(() => _popups.PopTop("RateMePanel", 1));
        Wait(1f);
        // The new panel's template is applied before the old panel starts to hide.
        Assert.Equal(
            ["RateMePanel template 1", "WheelPanel hide effect", "WheelPanel OnHide", "event WheelPanel OnHide",
             "RateMePanel show effect", "RateMePanel OnShow", "event RateMePanel OnShow"],
            Take());
        // Inactive but not destroyed, because this panel has to come back without its request
        // being completed.
        Assert.False(award.Owner.ActiveSelf);
        Assert.False(award.Owner.IsDestroyed);

        JournalHead.Submit("ok");
        Wait(1f);
        Assert.Equal("ok", Done(top));
        Assert.Equal(
            ["RateMePanel hide effect", "RateMePanel OnHide", "event RateMePanel OnHide",
             "WheelPanel show effect", "WheelPanel OnShow", "event WheelPanel OnShow"],
            Take());
        Assert.Same(award, _popups.GetPopup());
        // The OnHide sent while inserting: the new panel is not in front yet. The one sent by the removal: the leaving panel still is.
        Assert.Equal(
            ["WheelPanel OnHide: head WheelPanel", "RateMePanel OnShow: head RateMePanel",
             "RateMePanel OnHide: head RateMePanel", "WheelPanel OnShow: head WheelPanel"],
            inFront);
    }

    [Fact]
    public void PopTopInFrontOfAPanelNotShownYetHidesNothing()
    {
        var head = InFrame(() =>
        {
            _ = _popups.Pop("WheelPanel");
            _ = _popups.PopTop("RateMePanel");
            return _popups.GetPopup();
        });
        // Read in the same frame as the two calls: the second panel is in front before either has
        // been shown.
        Assert.IsType<RateMePanel>(head);
        _rig.Step(0.02f);
        // One show effect and no hide: the panel behind never came in, so there was nothing to
        // undo.
        Assert.Equal(["WheelPanel template none", "RateMePanel template none", "RateMePanel show effect"], Take());
        Assert.True(JournalHead.Owner.ActiveSelf);
    }

    [Fact]
    public void TheDefaultEffectsComeDown150UnitsIn04SecondsAndGoUp250In03()
    {
        _ = Pop("WheelPanel");
        _rig.Step(0.001f, 2);
        var award = JournalHead;
        var track = award._Panel!.GetFeature<Track>()!;
        // Up to here 0.382 s have passed and the effect lasts 0.4 s; the next 0.04 s brings it to
        // 0.422 s.
        Wait(0.38f);
        Assert.DoesNotContain("WheelPanel OnShow", JournalPanel.Journal);
        Wait(0.04f);
        Assert.Contains("WheelPanel OnShow", JournalPanel.Journal);
        // Two milliseconds of OutBack in: a few units below the start.
        Assert.InRange(track.Ys.Min(), JournalRest.Y - 150f, JournalRest.Y - 145f);
        Assert.Equal(JournalRest, award._Panel.LocalPosition);

        // Drops the heights of the entry, whose lowest Y is about 750, so that the minimum below
        // belongs to the way out.
        track.Ys.Clear();
        award.Submit(null);
        // 0.28 s lies before the end of the 0.3 s effect and 0.32 s after it.
        Wait(0.28f);
        Assert.DoesNotContain("WheelPanel OnHide", JournalPanel.Journal);
        Wait(0.04f);
        Assert.Contains("WheelPanel OnHide", JournalPanel.Journal);
        // The rest height is 900, so the top of the movement is 900 - 250 = 650.
        Assert.Equal(JournalRest.Y - 250f, track.Ys.Min(), 1);
        Assert.Equal(JournalRest, award._Panel.LocalPosition);
        Assert.False(award._Panel.ActiveSelf);
    }

    [Fact]
    public async Task TheCallbackRunsOnceThePanelIsGoneAndBeforeTheCallerGoesOn()
    {
        var order = new List<string>();
        // The text is put together when the callback runs, so it holds the state of that moment:
        // the list already empty and OnHide already reported.
        var request = Pop("InvitePanel", null, result =>
            order.Add($"callback {result}, shown {_popups.IsShow()}, removal logged {JournalPanel.Journal.Contains("event InvitePanel OnHide")}"));
        // Started before the submit, so the caller is waiting when the request completes.
        var caller = After(request, order);
        Wait(0.5f);
        var panel = JournalHead;
        panel.Submit(3);
        Wait(0.5f);
        await caller;
        Assert.Equal(["callback 3, shown False, removal logged True", "caller 3"], order);
        Assert.True(panel.Owner.IsDestroyed);
    }

    private static async Task After(Task<object?> request, List<string> order) => order.Add($"caller {await request}");

    [Fact]
    public void ASecondSubmitIsRefusedAndChangesNothing()
    {
        var request = Pop("WheelPanel");
        Wait(0.5f);
        var award = JournalHead;
        award.Submit("first");
        // Accepts any exception type; what counts here is that the first result and the single
        // OnHide stand.
        Assert.ThrowsAny<Exception>(() => award.Submit("second"));
        Wait(0.5f);
        Assert.Equal("first", Done(request));
        Assert.Single(JournalPanel.Journal, e => e == "event WheelPanel OnHide");
    }

    /// <summary>
    /// Queued, the new panel comes last of three. In front, it hides WheelPanel, which returns
    /// after it and before RateMePanel.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "WheelPanel", "RateMePanel", "InvitePanel" })]
    [InlineData(true, new[] { "InvitePanel", "WheelPanel", "RateMePanel" })]
    public void APanelButtonQueuesBehindEveryPanelOrGoesInFront(bool top, string[] order)
    {
        var owner = new SceneObject("OpenInvite", _rig.Stage);
        owner.AddFeature<Button>();
        var opener = owner.AddFeature<PanelButton>();
        Assert.Equal("", opener._PanelName);
        opener._PanelName = "InvitePanel";
        opener._IsTop = top;

        _ = Pop("WheelPanel");
        _ = Pop("RateMePanel");
        Wait(0.5f);
        owner.GetFeature<Button>()!.Click();
        var heads = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // One second covers a hide and a show effect, so the panel read next has finished
            // coming in. Submitting it makes room for the following one.
            Wait(1f);
            heads.Add(JournalHead.GetType().Name);
            JournalHead.Submit(null);
        }
        Wait(0.5f);
        Assert.Equal(order, heads);
        Assert.False(_popups.IsShow());
    }
}
