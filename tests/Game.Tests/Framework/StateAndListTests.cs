/*
 * Covers state behaviours driven by a StateAnimator, and list views with their adapters. Animate
 * builds an animator with one looping state and a ProbeState that logs its hooks as text; stepping
 * the rig then produces the calls that the tests compare. Adapter tests pass indices straight to
 * UpdateView and look at which rows were filled. List view tests step the rig, because the view
 * looks for its scroll area after it has been added, not while it is being added.
 */
using Loom;
using TapTree.Engine.Animation;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;

using TapTree.Game.Tests.Framework.Fixtures;

namespace TapTree.Game.Tests.Framework;

public sealed class ProbeState : IState
{
    public readonly List<string> Calls = new();

    public StateAnimator? Seen => Animator;

    protected override void OnStateEntered() => Calls.Add("entered " + StateInfo.Name);

    protected override void OnStateExited() => Calls.Add("exited");

    /// <summary>
    /// Rounding to three decimals hides float noise, so the deltas can be compared as text.
    /// </summary>
    protected override void OnStateUpdated(float deltaTime) => Calls.Add($"updated {deltaTime:0.###}");
}

public sealed class StateAndListTests : IDisposable
{
    private readonly LoomRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The clock is set before the first step so that every update uses it. The state loops, so
    /// running past its one second length does not end it.
    /// </summary>
    private (StateAnimator Animator, ProbeState Probe) Animate(AnimatorClock clock)
    {
        var animator = new SceneObject("animated", _rig.Stage).AddFeature<StateAnimator>();
        animator.Clock = clock;
        var probe = animator.AddState("Idle", 1f, loops: true).AddBehaviour(new ProbeState());
        return (animator, probe);
    }

    /// <summary>
    /// With a step of 0.1 and a stage scale of 0.5, the scaled clock gives 0.1 x 0.5 = 0.05, the
    /// unscaled clock gives the full 0.1, and the fixed clock gives its own step of 0.02.
    /// </summary>
    [Theory]
    [InlineData(AnimatorClock.Scaled, "updated 0.05")]
    [InlineData(AnimatorClock.Unscaled, "updated 0.1")]
    [InlineData(AnimatorClock.Fixed, "updated 0.02")]
    public void UpdatesGetTheDeltaOfTheAnimatorsClock(AnimatorClock clock, string expected)
    {
        _rig.Stage.Time.Scale = 0.5f;
        var (animator, probe) = Animate(clock);
        _rig.Step(0.1f, 2);
        Assert.Equal("entered Idle", probe.Calls[0]);
        Assert.Same(animator, probe.Seen);
        Assert.Contains(expected, probe.Calls);
    }

    [Fact]
    public void DisablingWhileActiveCountsAsLeavingEachTimeUntilTheStateIsReallyLeft()
    {
        var (animator, probe) = Animate(AnimatorClock.Scaled);
        var other = animator.AddState("Other");
        animator.AddBool("go");
        // The transition waits for go, so Idle stays active through the first half of the test.
        animator.AddTransition(animator.FindState("Idle")!, other).When("go", true);
        _rig.Step(0.05f);
        // Drops the entry and update lines, so that only the effects of Enabled are compared.
        probe.Calls.Clear();
        probe.Enabled = false;
        probe.Enabled = true;
        probe.Enabled = false;
        Assert.Equal(["exited", "exited"], probe.Calls);

        probe.Enabled = true;
        animator.SetBool("go", true);
        _rig.Step(0.05f);
        // The step above really left Idle, and its own exit line is discarded here. Disabling
        // afterwards must add nothing, since the state is no longer active.
        probe.Calls.Clear();
        probe.Enabled = false;
        Assert.Empty(probe.Calls);
    }

    private sealed class Names : ListView.ListAdapter<string>
    {
        public readonly List<string> Shown = new();

        public override void UpdateView(SceneObject item, string data) => Shown.Add(item.Name + ":" + data);
    }

    [Fact]
    public void TheAdapterFillsItemsOnlyForIndicesInsideItsOwnList()
    {
        var adapter = new Names();
        var data = new List<string> { "a", "b" };
        adapter.SetDataSet(data);
        var item = new SceneObject("row", _rig.Stage);
        adapter.UpdateView(item, -1);
        // Index 2 is refused while the list has two items. The same index is accepted below, once
        // "c" has been added to the list the adapter holds.
        adapter.UpdateView(item, 2);
        adapter.UpdateView(item, 1);
        data.Add("c");
        adapter.UpdateView(item, 2);
        Assert.Equal(["row:b", "row:c"], adapter.Shown);
        Assert.Equal(3, adapter.GetCount());
    }

    [Fact]
    public void AListViewWithoutAScrollAreaSaysSoOnceAndHasNoContent()
    {
        var list = new SceneObject("list", _rig.Stage).AddFeature<ListView>();
        _rig.Step(0.01f, 3);
        Assert.Single(_rig.Logged(LogLevel.Info), l => l == "ListView need a scrollView for showing.");
        Assert.Null(list._Content);
        Assert.Equal(3, list._SpawnCount);
    }

    [Fact]
    public void AListViewTakesTheContentOfTheScrollAreaOnItsObject()
    {
        var owner = new SceneObject("list", _rig.Stage);
        // The view is added before the scroll area and still finds it during the step, so the
        // order of the two features does not matter here.
        var list = owner.AddFeature<ListView>();
        var scroll = owner.AddFeature<ScrollArea>();
        scroll.Content = new SceneObject("content", owner).AddFeature<UiRect>();
        _rig.Step(0.01f);
        Assert.Same(scroll, list._ScrollView);
        Assert.Same(scroll.Content, list._Content);
        Assert.DoesNotContain("ListView need a scrollView for showing.", _rig.Logged());
    }

    [Fact]
    public void DisablingAnActiveStateBehaviourCountsAsAnExitEveryTime()
    {
        var animator = new SceneObject("Tree", _rig.Stage).AddFeature<StateAnimator>();
        var state = animator.AddState("Shake", 1f, loops: true).AddBehaviour(new CountingState());
        // One step both enters the state and delivers the first update with the full 0.05.
        _rig.Step(0.05f);
        Assert.Equal(1, state.Entered);
        Assert.Same(animator, state.Last);
        Assert.Equal("Shake", state.Info);
        Assert.Contains(0.05f, state.Deltas);

        state.Enabled = false;
        Assert.Equal(1, state.Exited);
        state.Enabled = true;
        // The second disable counts again although the animator never left Shake, so an exit count
        // is not a count of state changes.
        state.Enabled = false;
        Assert.Equal(2, state.Exited);
    }

    [Fact]
    public void ADisabledBehaviourThatNeverEnteredHasNothingToExit()
    {
        var animator = new SceneObject("Tree", _rig.Stage).AddFeature<StateAnimator>();
        animator.AddState("Idle");
        // Nothing leads from Idle to Later, so this behaviour stays outside the active state.
        var state = animator.AddState("Later").AddBehaviour(new CountingState());
        _rig.Step(0.05f);
        state.Enabled = false;
        Assert.Equal((0, 0), (state.Entered, state.Exited));
    }

    private sealed class Rows : ListView.ListAdapter<string>
    {
        public readonly List<string> Filled = new();

        public override void UpdateView(SceneObject item, string data) => Filled.Add(data);
    }

    [Fact]
    public void TheAdapterIgnoresIndicesOutsideItsList()
    {
        var rows = new Rows();
        var item = new SceneObject("row", _rig.Stage);
        // Before SetDataSet the adapter has no rows, and even index 0 must be ignored.
        rows.UpdateView(item, 0);
        var data = new List<string> { "10", "20", "30" };
        rows.SetDataSet(data);
        rows.UpdateView(item, -1);
        // The count is used as an index to test the upper bound: 3 is refused, while 2 below is
        // the last row.
        rows.UpdateView(item, rows.GetCount());
        rows.UpdateView(item, 0);
        rows.UpdateView(item, 2);
        Assert.Equal(["10", "30"], rows.Filled);
        Assert.Equal("20", rows.GetItemData(1));
        // The list is used as it is, not copied.
        data.Add("40");
        Assert.Equal(4, rows.GetCount());
    }

    [Fact]
    public void AListViewWithoutAScrollAreaLogsOnceAndHasNoContent()
    {
        var list = new SceneObject("Rewards", _rig.Stage).AddFeature<ListView>();
        // Five steps give the view five chances to repeat its message, and the count must still be
        // one.
        _rig.Step(0.02f, 5);
        Assert.Equal(1, _rig.Logged().Count(l => l == "ListView need a scrollView for showing."));
        Assert.Null(list._Content);
        Assert.Null(list._ScrollView);
    }
}
