/*
 * Takes PopupService through whole panel lifetimes in simulated frames. The panels and an event
 * listener write into one static journal, so the order of steps across panels and service can be
 * compared as a single list. A popped panel gets its template, plays its show effect, then has
 * OnShow and the event; Submit starts the hide effect, OnHide and the event, after which the panel
 * is removed, the callback runs and the request completes. Tests pass time with Wait, read the
 * journal with Take and reach the front panel through Head.
 */
using System.Numerics;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;

namespace TapTree.Game.Tests.Framework.Review;

/// <summary>A panel with the default effects that writes everything it goes through into one journal.</summary>
public class JournalPanel : IPopup
{
    /// <summary>
    /// Static because the panels are built by template factories and have no link to the test. It
    /// outlives a test, so the constructor of ReviewPopupTests has to empty it.
    /// </summary>
    public static readonly List<string> Journal = new();

    /// <summary>
    /// The runtime type, so each subclass signs with its own name.
    /// </summary>
    private string Name => GetType().Name;

    public override Task ApplyTemplate(object? template)
    {
        Journal.Add($"{Name} template {template ?? "none"}");
        return Task.CompletedTask;
    }

    public override async Task ShowEffect()
    {
        // Written before the base effect is awaited: the entry marks the start of the effect, and
        // OnShow its end.
        Journal.Add($"{Name} show effect");
        await base.ShowEffect();
    }

    public override async Task HideEffect()
    {
        Journal.Add($"{Name} hide effect");
        await base.HideEffect();
    }

    protected internal override void OnShow() => Journal.Add($"{Name} OnShow");

    protected internal override void OnHide() => Journal.Add($"{Name} OnHide");
}

/// <summary>
/// The three subclasses add nothing but a name. The service loads a panel from "Panels/" plus that
/// name, and the journal tells panels apart by it.
/// </summary>
public sealed class AwardPanel : JournalPanel;

public sealed class RateMePanel : JournalPanel;

public sealed class InvitePanel : JournalPanel;

/// <summary>Writes down where the content is after every frame it is shown in.</summary>
public sealed class Track : Feature
{
    public readonly List<float> Ys = new();

    protected override void OnAfterFrame() => Ys.Add(Owner.LocalPosition.Y);
}

[Collection(LoomCollection.Name)]
public sealed class ReviewPopupTests : IDisposable
{
    /// <summary>
    /// Away from the origin, so an effect that returned the content to zero instead of to its own
    /// place would be noticed.
    /// </summary>
    private static readonly Vector2 Rest = new(40f, 900f);
    private readonly LoomRig _rig = new();
    private readonly PopupService _popups;

    public ReviewPopupTests()
    {
        JournalPanel.Journal.Clear();
        Template<AwardPanel>();
        Template<RateMePanel>();
        Template<InvitePanel>();
        _popups = PopupService.Instance!;
        // The service sends its event after the panel's own OnShow or OnHide, so these entries
        // follow the panel's.
        _popups.On(e => JournalPanel.Journal.Add($"event {e.Name} {e.Type}"));
    }

    public void Dispose() => _rig.Dispose();

    private void Template<T>() where T : JournalPanel, new() =>
        _rig.Resources.RegisterTemplate("Panels/" + typeof(T).Name, parent =>
        {
            var root = new SceneObject(typeof(T).Name, parent!);
            // The effects move this child through _Panel, not the root, which is why Track sits
            // here.
            var content = new SceneObject("Content", root) { LocalPosition = Rest };
            content.AddFeature<Track>();
            root.AddFeature<T>()._Panel = content;
            return root;
        });

    private void Wait(float seconds)
    {
        // The small tolerance keeps rounding in the summed float from adding a frame: 0.5 seconds
        // are 25 steps of 0.02.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.02f) _rig.Step(0.02f);
    }

    private List<string> Take()
    {
        // Copied before clearing, since the list is shared; the next Take then holds just what
        // happened in between.
        var taken = JournalPanel.Journal.ToList();
        JournalPanel.Journal.Clear();
        return taken;
    }

    /// <summary>Runs the call inside a frame, where the game makes its calls, and finishes that frame.</summary>
    private T InFrame<T>(Func<T> call)
    {
        T result = default!;
        MainThread.Instance.Execute(() => result = call());
        // The step is what runs the queued call; before it, result still holds its default.
        _rig.Step(0.001f);
        return result;
    }

    private Task<object?> Pop(string name, object? template = null, Action<object?>? callback = null) =>
        InFrame(() => _popups.Pop(name, template, callback));

    private static object? Done(Task<object?> request)
    {
        // Checked first because GetResult would block on an open request, and the blocked thread
        // is the one that runs the frames.
        Assert.True(request.IsCompletedSuccessfully, "the request has not completed");
        return request.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Fails the test when no panel is up, since null is not assignable. Keep the panel in a
    /// variable before Submit if it is needed later, as Head moves on to the next one.
    /// </summary>
    private JournalPanel Head => Assert.IsAssignableFrom<JournalPanel>(_popups.GetPopup());

    [Fact]
    public void AMissingTemplateIsLoggedAndCompletesWithNoneLeavingTheListAlone()
    {
        var request = Pop("LuckySpinPanel", "x");
        Assert.True(request.IsCompletedSuccessfully);
        Assert.Null(Done(request));
        Assert.Contains("加载LuckySpinPanel:Panels/LuckySpinPanel", _rig.Logged(LogLevel.Info));
        Assert.False(_popups.IsShow());
        Assert.Null(_popups.GetPopup());
    }

    [Fact]
    public void OnTheMainThreadBetweenFramesAPopTakesItsPlaceInTheCall()
    {
        var context = SynchronizationContext.Current;
        var missing = _popups.Pop("LuckySpinPanel");
        Assert.Null(Done(missing));
        var request = _popups.Pop("AwardPanel", "Money");
        // No frame has run since the call: the panel is listed and has its template already, while
        // its show effect has yet to begin.
        Assert.True(_popups.IsShow());
        Assert.Equal(["AwardPanel template Money"], Take());
        // The call must leave the thread's synchronization context as it found it.
        Assert.Same(context, SynchronizationContext.Current);

        // Half a second outlasts the 0.4 second show effect, and the wait after Submit outlasts
        // the 0.3 second hide effect.
        Wait(0.5f);
        Head.Submit(1);
        Wait(0.5f);
        Assert.Equal(1, Done(request));
    }

    [Fact]
    public void APopFromAnotherThreadTakesItsPlaceInTheNextFrame()
    {
        var request = OnWorker(() => _popups.Pop("AwardPanel"));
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
        // Joining makes sure the call has returned before result is read, and keeps the worker
        // from overlapping with the frames.
        worker.Join();
        return result;
    }

    [Fact]
    public void QueuedPanelsAreShownOneAfterTheOtherEachWithItsOwnEffects()
    {
        var (first, second, shown) = InFrame(() =>
        {
            // Both requests are made in one frame, so both templates are applied before the first
            // show effect starts.
            var requests = (_popups.Pop("AwardPanel", "Money"), _popups.Pop("RateMePanel"));
            return (requests.Item1, requests.Item2, _popups.IsShow());
        });
        Assert.True(shown);
        Wait(0.5f);
        Assert.Equal(
            ["AwardPanel template Money", "RateMePanel template none", "AwardPanel show effect", "AwardPanel OnShow", "event AwardPanel OnShow"],
            Take());
        var award = Head;
        award.Submit(12);
        // One second covers the hiding of one panel and the showing of the next, 0.3 + 0.4
        // seconds.
        Wait(1f);
        Assert.Equal(12, Done(first));
        Assert.True(award.Owner.IsDestroyed);
        Assert.Equal(
            ["AwardPanel hide effect", "AwardPanel OnHide", "event AwardPanel OnHide",
             "RateMePanel show effect", "RateMePanel OnShow", "event RateMePanel OnShow"],
            Take());
        Head.Submit(null);
        Wait(0.5f);
        Assert.True(second.IsCompletedSuccessfully);
        Assert.False(_popups.IsShow());
    }

    [Fact]
    public void PopTopHidesTheShownPanelWhichComesBackWhenTheNewOneIsGone()
    {
        _ = Pop("AwardPanel");
        Wait(0.5f);
        var award = Head;
        Take();
        var inFront = new List<string>();
        // A second listener beside the one from the constructor. It notes which panel GetPopup
        // names at the moment of each event.
        _popups.On(e => inFront.Add($"{e.Name} {e.Type}: head {_popups.GetPopup()?.GetType().Name}"));

        var top = InFrame(() => _popups.PopTop("RateMePanel", 1));
        Wait(1f);
        Assert.Equal(
            ["RateMePanel template 1", "AwardPanel hide effect", "AwardPanel OnHide", "event AwardPanel OnHide",
             "RateMePanel show effect", "RateMePanel OnShow", "event RateMePanel OnShow"],
            Take());
        // The covered panel went through its full hide path but is just inactive, so the same
        // object can be shown again.
        Assert.False(award.Owner.ActiveSelf);
        Assert.False(award.Owner.IsDestroyed);

        Head.Submit("ok");
        Wait(1f);
        Assert.Equal("ok", Done(top));
        Assert.Equal(
            ["RateMePanel hide effect", "RateMePanel OnHide", "event RateMePanel OnHide",
             "AwardPanel show effect", "AwardPanel OnShow", "event AwardPanel OnShow"],
            Take());
        Assert.Same(award, _popups.GetPopup());
        // The OnHide sent while inserting: the new panel is not in front yet. The one sent by the removal: the leaving panel still is.
        Assert.Equal(
            ["AwardPanel OnHide: head AwardPanel", "RateMePanel OnShow: head RateMePanel",
             "RateMePanel OnHide: head RateMePanel", "AwardPanel OnShow: head AwardPanel"],
            inFront);
    }

    [Fact]
    public void PopTopInFrontOfAPanelNotShownYetHidesNothing()
    {
        var head = InFrame(() =>
        {
            // Both calls fall in one frame, before AwardPanel has begun to show. It therefore gets
            // no hide effect, OnHide or event, and RateMePanel simply goes ahead of it.
            _ = _popups.Pop("AwardPanel");
            _ = _popups.PopTop("RateMePanel");
            return _popups.GetPopup();
        });
        Assert.IsType<RateMePanel>(head);
        _rig.Step(0.02f);
        Assert.Equal(["AwardPanel template none", "RateMePanel template none", "RateMePanel show effect"], Take());
        Assert.True(Head.Owner.ActiveSelf);
    }

    [Fact]
    public void TheDefaultEffectsComeDown150UnitsIn04SecondsAndGoUp250In03()
    {
        _ = Pop("AwardPanel");
        // Steps of a millisecond get a position sampled near the start. A full 0.02 second frame
        // could carry the content past the five units allowed below.
        _rig.Step(0.001f, 2);
        var award = Head;
        var track = award._Panel!.GetFeature<Track>()!;
        // About 0.38 seconds in, the effect must still be running; two more frames take it past
        // 0.4. The hide effect is bracketed the same way, at 0.28 and 0.32 around 0.3.
        Wait(0.38f);
        Assert.DoesNotContain("AwardPanel OnShow", JournalPanel.Journal);
        Wait(0.04f);
        Assert.Contains("AwardPanel OnShow", JournalPanel.Journal);
        // Two milliseconds of OutBack in: a few units below the start.
        Assert.InRange(track.Ys.Min(), Rest.Y - 150f, Rest.Y - 145f);
        // The content moved from about 900 - 150 = 750 to its resting 900.
        Assert.Equal(Rest, award._Panel.LocalPosition);

        // Without this the minimum below would include positions from the show effect.
        track.Ys.Clear();
        award.Submit(null);
        Wait(0.28f);
        Assert.DoesNotContain("AwardPanel OnHide", JournalPanel.Journal);
        Wait(0.04f);
        Assert.Contains("AwardPanel OnHide", JournalPanel.Journal);
        Assert.Equal(Rest.Y - 250f, track.Ys.Min(), 1);
        // Having climbed to 900 - 250 = 650, the content is put back, so a later showing starts
        // from the same place.
        Assert.Equal(Rest, award._Panel.LocalPosition);
        Assert.False(award._Panel.ActiveSelf);
    }

    [Fact]
    public async Task TheCallbackRunsOnceThePanelIsGoneAndBeforeTheCallerGoesOn()
    {
        var order = new List<string>();
        var request = Pop("InvitePanel", null, result =>
            order.Add($"callback {result}, shown {_popups.IsShow()}, removal logged {JournalPanel.Journal.Contains("event InvitePanel OnHide")}"));
        // Started before Submit, so the caller is already waiting when the request completes.
        var caller = After(request, order);
        Wait(0.5f);
        var panel = Head;
        panel.Submit(3);
        Wait(0.5f);
        // The caller's continuation need not run within the frame that completes the request, so
        // it is awaited before the order is compared.
        await caller;
        Assert.Equal(["callback 3, shown False, removal logged True", "caller 3"], order);
        Assert.True(panel.Owner.IsDestroyed);
    }

    private static async Task After(Task<object?> request, List<string> order) => order.Add($"caller {await request}");

    [Fact]
    public void ASecondSubmitIsRefusedAndChangesNothing()
    {
        var request = Pop("AwardPanel");
        Wait(0.5f);
        var award = Head;
        award.Submit("first");
        // The type of exception is left open; what counts is that the first result stands and the
        // panel is hidden once.
        Assert.ThrowsAny<Exception>(() => award.Submit("second"));
        Wait(0.5f);
        Assert.Equal("first", Done(request));
        Assert.Single(JournalPanel.Journal, e => e == "event AwardPanel OnHide");
    }

    /// <summary>
    /// Clicked while AwardPanel is shown and RateMePanel waits. Without _IsTop the new panel comes
    /// third; with it AwardPanel is hidden, InvitePanel goes first, and the other two follow in
    /// their old order.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "AwardPanel", "RateMePanel", "InvitePanel" })]
    [InlineData(true, new[] { "InvitePanel", "AwardPanel", "RateMePanel" })]
    public void APanelButtonQueuesBehindEveryPanelOrGoesInFront(bool top, string[] order)
    {
        var owner = new SceneObject("OpenInvite", _rig.Stage);
        owner.AddFeature<Button>();
        var opener = owner.AddFeature<PanelButton>();
        Assert.Equal("", opener._PanelName);
        opener._PanelName = "InvitePanel";
        opener._IsTop = top;

        _ = Pop("AwardPanel");
        _ = Pop("RateMePanel");
        Wait(0.5f);
        owner.GetFeature<Button>()!.Click();
        var heads = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // Long enough for a hide and a show, so Head is fully shown before it is submitted.
            Wait(1f);
            heads.Add(Head.GetType().Name);
            Head.Submit(null);
        }
        Wait(0.5f);
        Assert.Equal(order, heads);
        Assert.False(_popups.IsShow());
    }
}
