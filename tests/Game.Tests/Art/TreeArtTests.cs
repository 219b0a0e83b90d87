/*
 * Checks the tree of each status through its model, its poses and what it draws, on a headless
 * host that lives for one test. View puts a model on the stage; PoseAt and RestPose turn its pose
 * into text that can be compared, and Draw records a frame in a BoundsRenderer. Growth is tested
 * by comparing neighbouring statuses, and the stages by a table of what each should show. Since
 * each helper call makes a fresh view, no animation time carries over from one check to the next.
 */
using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Rendering;
using TapTree.Engine.Skeletons;
using TapTree.Game.Art;

namespace TapTree.Game.Tests.Art;

/// <summary>The twenty trees: their animations, their rest pose, and that each status is bigger and richer than the last.</summary>
[Collection(AloneCollection.Name)]
public sealed class TreeArtTests : IDisposable
{
    /// <summary>
    /// The animations each tree must have; a name missing from a model fails at the NotNull check.
    /// </summary>
    private static readonly string[] Animations = { TreeArt.Idle, TreeArt.Tap, TreeArt.Tap1, TreeArt.Tap2 };
    private readonly Host _host = new(new HeadlessBackend());

    public static TheoryData<int> Statuses => new(Enumerable.Range(1, TreeArt.Statuses));

    public void Dispose() => _host.Dispose();

    [Theory]
    [MemberData(nameof(Statuses))]
    public void EachAnimationMovesTheTreeAndEndsAtItsRestPose(int status)
    {
        var model = TreeArt.Build(status);
        foreach (var name in Animations)
        {
            var animation = model.FindAnimation(name);
            Assert.NotNull(animation);
            // Sampled at 0.3 of the length and not halfway, where a swing to and fro may be
            // passing through its rest pose.
            var mid = PoseAt(model, name, animation.Duration * 0.3f);
            Assert.NotEqual(RestPose(model), mid);
            // Ending at rest lets another animation follow without a jump.
            Assert.Equal(RestPose(model), PoseAt(model, name, animation.Duration));
        }
        // Idle also has to begin at rest, so going from a finished tap to the sway is smooth.
        Assert.Equal(RestPose(model), PoseAt(model, TreeArt.Idle, 0));
    }

    [Theory]
    [MemberData(nameof(Statuses))]
    public void TheThreeTapsAreDifferentShortReactionsAndIdleIsASlowSway(int status)
    {
        var model = TreeArt.Build(status);
        var taps = new[] { TreeArt.Tap, TreeArt.Tap1, TreeArt.Tap2 };
        foreach (var name in taps) Assert.InRange(model.FindAnimation(name)!.Duration, 0.3f, 0.5f);
        Assert.InRange(model.FindAnimation(TreeArt.Idle)!.Duration, 2f, 5f);
        // All three are sampled at the same 0.1 seconds, so a difference comes from the movement
        // and not from the time.
        var poses = taps.Select(name => PoseAt(model, name, 0.1f)).ToArray();
        Assert.Equal(3, poses.Distinct().Count());
    }

    [Fact]
    public void TheDrawnTreeGrowsAndGetsRicherWithEveryStatus()
    {
        var drawn = Enumerable.Range(1, TreeArt.Statuses).Select(Draw).ToArray();
        for (var i = 1; i < drawn.Length; i++)
        {
            // Index i holds status i + 1, so a is the smaller tree and b the next one.
            var (a, b) = (drawn[i - 1].Bounds, drawn[i].Bounds);
            var what = $"status {i + 1} against {i}";
            Assert.True(b.Width >= a.Width && b.Height >= a.Height, $"{what}: {b} is not at least {a}");
            // Neither side may shrink and the area must grow by over 2 percent; 100 x 100 followed
            // by 100 x 101 would fail.
            Assert.True(b.Width * b.Height > a.Width * a.Height * 1.02f, $"{what}: {b} is not visibly bigger than {a}");
            Assert.True(Gold(drawn[i]) >= Gold(drawn[i - 1]), $"{what}: less gold");
        }
    }

    public static TheoryData<int, bool, bool, bool, bool> Milestones => new()
    {
        // status, in a pot, golden fruit or coins, hanging coins and sparkles (white stars), glow
        { 1, true, false, false, false },
        { 2, true, false, false, false },
        { 3, false, false, false, false },
        { 5, false, false, false, false },
        { 6, false, true, false, false },
        { 11, false, true, false, false },
        { 15, false, true, false, false },
        { 16, false, true, true, false },
        { 19, false, true, true, false },
        { 20, false, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Milestones))]
    public void EachStageOfGrowthShowsWhatBelongsToIt(int status, bool potted, bool gold, bool sparkles, bool glow)
    {
        var plan = TreePlan.For(status);
        var drawn = Draw(status);
        Assert.Equal(potted, plan.Potted);
        Assert.Equal(gold, Gold(drawn) > 0);
        // Needs both the pale star fill and hanging coins in the plan, so either one alone does
        // not count as sparkles.
        Assert.Equal(sparkles, drawn.FillsOf(Rgba.Hex("#FFFBE6")) > 0 && plan.HangingCoins > 0);
        // The glow is looked up as a slot in the model, not among the recorded fills.
        Assert.Equal(glow, TreeArt.Build(status).FindSlot("glow") != null);
    }

    [Fact]
    public void TheGreatTreesFillTheCanvasWidthAndStatusesOutsideTheTableAreClamped()
    {
        Assert.InRange(Draw(20).Bounds.Width, 1000, 1200);
        Assert.InRange(Draw(16).Bounds.Width, 880, 1080);
        // Status 0 must draw like 1 and status 21 like 20, so a number just outside the table
        // gives the nearest tree.
        Assert.Equal(Draw(1).Bounds, Draw(0).Bounds);
        Assert.Equal(Draw(20).Bounds, Draw(21).Bounds);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(12)]
    [InlineData(20)]
    public void TheHitAreaCoversTheDrawnTreeAndStandsOnItsFoot(int status)
    {
        var hit = TreeArt.HitArea(status);
        var drawn = Draw(status).Bounds;
        // Left, right and top must be covered. The bottom is checked apart, because the foot is at
        // y = 0 and the area may reach up to 60 units below it.
        Assert.True(hit.X <= drawn.X && hit.Right >= drawn.Right && hit.Y <= drawn.Y, $"{hit} does not cover {drawn}");
        Assert.InRange(hit.Bottom, 0, 60);
        // An upper limit as well, so that an area covering the whole screen would not pass.
        Assert.True(hit.Width < drawn.Width + 60 && hit.Height < drawn.Height + 60, $"{hit} is much larger than {drawn}");
    }

    [Fact]
    public void DrawingATreeFrameAfterFrameAllocatesNothing()
    {
        var view = View(TreeArt.Build(20));
        view.Play(TreeArt.Idle, loop: true);
        var renderer = new NullRenderer();
        // Ten frames run first, so that buffers filled on first use are not counted in the hundred
        // that follow.
        for (var i = 0; i < 10; i++) Frame(view, renderer);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Frame(view, renderer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static void Frame(SkeletonView view, IRenderer renderer)
    {
        view.Advance(1f / 60);
        view.Draw(renderer);
    }

    /// <summary>Golden things drawn: fruit and coins, painted or filled.</summary>
    private static int Gold(BoundsRenderer r) => r.FillsOf(GamePalette.Gold) + r.Textures.Count(t => t is "coin" or "fruit");

    private BoundsRenderer Draw(int status)
    {
        // A new renderer for each call, so bounds and fills of one tree never mix with another's.
        var renderer = new BoundsRenderer();
        View(TreeArt.Build(status)).Draw(renderer);
        return renderer;
    }

    private SkeletonView View(SkeletonModel model)
    {
        var view = new SceneObject("Tree", _host.Stage).AddFeature<SkeletonView>();
        view.Model = model;
        return view;
    }

    /// <summary>
    /// Played without looping: at the full duration the view then holds the last pose, where a loop
    /// could be back at the first.
    /// </summary>
    private string PoseAt(SkeletonModel model, string animation, float time)
    {
        var view = View(model);
        view.Play(animation, loop: false);
        view.Advance(time);
        return Describe(view.Pose!);
    }

    /// <summary>
    /// A view on which nothing has been played shows the model's rest pose.
    /// </summary>
    private string RestPose(SkeletonModel model) => Describe(View(model).Pose!);

    /// <summary>Every bone's transform rounded to a hundredth, so equal poses compare equal.</summary>
    private static string Describe(SkeletonPose pose) =>
        string.Join(";", Enumerable.Range(0, pose.Model.Bones.Count).Select(i =>
        {
            // Position and rotation keep two decimals and scale three, since a small change of
            // scale moves far points visibly. A rotation of 1.234 is written as 1.23.
            var (p, r, s) = pose.BoneLocal(i);
            return $"{p.X:F2},{p.Y:F2},{r:F2},{s.X:F3},{s.Y:F3}";
        }));
}
