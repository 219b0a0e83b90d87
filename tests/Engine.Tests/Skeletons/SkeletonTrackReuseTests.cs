/*
 * Checks that playing an animation on a track that was used before starts from zero, with no time,
 * rounds or completion left over. The tests call Advance directly with chosen times, so no host
 * frames are involved. The constructor's handler logs the name of each completed animation, which
 * lets the tests count completions.
 */
using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Skeletons;
using TapTree.Engine.Tweens;

namespace TapTree.Engine.Tests.Skeletons;

/// <summary>A track's object is started afresh on every play: what a new play must not inherit from the last.</summary>
public class SkeletonTrackReuseTests : IDisposable
{
    private readonly Host _host = new(new HeadlessBackend());
    private readonly SkeletonView _view;
    private readonly List<string> _completed = new();

    public SkeletonTrackReuseTests()
    {
        var model = new SkeletonModel();
        var root = model.AddBone("root");
        model.AddAnimation("tap", 0.25f).Translate(root, new Key<Vector2>(0f, Vector2.Zero), new Key<Vector2>(0.25f, new Vector2(10, 0)));
        model.AddAnimation("idle", 1f).Rotate(root, new Key<float>(0f, 0f), new Key<float>(1f, 30f));
        _view = new SceneObject("Tree", _host.Stage).AddFeature<SkeletonView>();
        _view.Model = model;
        // Added before the handlers of the tests, so the list already holds the current completion
        // when they run.
        _view.Completed += t => _completed.Add(t.Animation.Name);
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("idle", true)]
    [InlineData("tap", false)]
    public void APlayStartedWhenTheLastEndsBeginsAtItsStart(string next, bool loop)
    {
        _view.Completed += t =>
        {
            // The count limits this to the first completion. Without it, a replayed "tap" would
            // start itself again each time it ended.
            if (t.Animation.Name == "tap" && _completed.Count == 1) _view.Play(next, loop);
        };
        _view.Play("tap", loop: false);
        _view.Advance(0.3f);
        var track = _view.GetTrack(0)!;
        Assert.Equal(["tap"], _completed);
        Assert.Equal(next, track.Animation.Name);
        Assert.Equal(loop, track.Loop);
        // The advance of 0.3 s overshoots the 0.25 s animation, but the remaining 0.05 s is not
        // passed on to the new play.
        Assert.Equal(0f, track.Time);
        Assert.Equal(0, track.Rounds);
        Assert.False(track.IsComplete);
    }

    [Fact]
    public void ReplayingAfterAnEndOrAClearStartsOver()
    {
        _view.Play("tap", loop: false);
        _view.Advance(0.5f);
        Assert.True(_view.GetTrack(0)!.IsComplete);

        var again = _view.Play("tap", loop: false)!;
        Assert.False(again.IsComplete);
        _view.Advance(0.1f);
        Assert.Equal(0.1f, again.Time, 4);
        Assert.Equal(["tap"], _completed);

        // Clears the replayed "tap" at 0.1 s, before its end, so it adds no second completion.
        _view.ClearTrack(0);
        Assert.Null(_view.GetTrack(0));
        var idle = _view.Play("idle", loop: true)!;
        Assert.Same(idle, _view.GetTrack(0));
        // 2.5 s of a one-second loop completes two rounds within a single call, and the event
        // fires for each.
        _view.Advance(2.5f);
        Assert.Equal(2, idle.Rounds);
        Assert.Equal(["tap", "idle", "idle"], _completed);
    }
}
