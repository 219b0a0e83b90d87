/*
 * Exercises state behaviours and list adapters on a headless rig. CountingState turns the
 * animator's hooks into counts and recorded deltas, so a test steps the rig, flips Enabled and
 * compares the numbers. The adapter test calls UpdateView directly and needs no step, while the
 * list view test has to step before the missing scroll area is reported. xUnit builds a new test
 * object for each test, so each gets its own rig and disposes it afterwards.
 */
using Loom;
using TapTree.Engine.Animation;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;

namespace TapTree.Game.Tests.Framework.Review;

public sealed class CountingState : IState
{
    public int Entered;
    public int Exited;
    public readonly List<float> Deltas = new();
    public StateAnimator? Last => Animator;
    public string Info => StateInfo.Name;

    protected override void OnStateEntered() => Entered++;

    protected override void OnStateExited() => Exited++;

    protected override void OnStateUpdated(float deltaTime) => Deltas.Add(deltaTime);
}

[Collection(LoomCollection.Name)]
public sealed class ReviewStateListTests : IDisposable
{
    private readonly LoomRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void DisablingAnActiveStateBehaviourCountsAsAnExitEveryTime()
    {
        var animator = new SceneObject("Tree", _rig.Stage).AddFeature<StateAnimator>();
        var state = animator.AddState("Shake", 1f, loops: true).AddBehaviour(new CountingState());
        _rig.Step(0.05f);
        Assert.Equal(1, state.Entered);
        Assert.Same(animator, state.Last);
        Assert.Equal("Shake", state.Info);
        Assert.Contains(0.05f, state.Deltas);

        // No step follows, so the exit hook has to run inside the Enabled setter.
        state.Enabled = false;
        Assert.Equal(1, state.Exited);
        // Enabling again while the state is still active arms another exit, which takes the count
        // from 1 to 2.
        state.Enabled = true;
        state.Enabled = false;
        Assert.Equal(2, state.Exited);
    }

    [Fact]
    public void ADisabledBehaviourThatNeverEnteredHasNothingToExit()
    {
        var animator = new SceneObject("Tree", _rig.Stage).AddFeature<StateAnimator>();
        animator.AddState("Idle");
        // Idle is added first and no transition leads to Later, so the step leaves this behaviour
        // unentered.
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
        // No list has been set yet, so this call must return without reaching the string overload.
        rows.UpdateView(item, 0);
        var data = new List<string> { "10", "20", "30" };
        rows.SetDataSet(data);
        rows.UpdateView(item, -1);
        // GetCount is 3 here, one past the last valid index 2.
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
        _rig.Step(0.02f, 5);
        Assert.Equal(1, _rig.Logged().Count(l => l == "ListView need a scrollView for showing."));
        Assert.Null(list._Content);
        Assert.Null(list._ScrollView);
    }
}
