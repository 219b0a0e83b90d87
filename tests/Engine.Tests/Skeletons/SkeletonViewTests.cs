/*
 * Checks SkeletonView from its animation keys to the shapes it draws. The constructor builds a
 * model with two bones, two slots and three animations, and a view on a scene object. Tests play
 * animations, let the host run for a while, then read the pose or draw into a RecordingRenderer.
 * Expected values are worked out by hand from the keys, so changing a key in the constructor
 * changes several tests.
 */
using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;
using TapTree.Engine.Skeletons;
using TapTree.Engine.Tweens;

namespace TapTree.Engine.Tests.Skeletons;

public class SkeletonViewTests : IDisposable
{
    private readonly Host _host = new(new HeadlessBackend());
    private readonly SceneObject _obj;
    private readonly SkeletonModel _model = new();
    private readonly BoneSetup _root;
    private readonly BoneSetup _arm;
    private readonly SlotSetup _hand;
    private readonly SkeletonView _view;

    public SkeletonViewTests()
    {
        _obj = new SceneObject("Tree", _host.Stage);
        _root = _model.AddBone("root");
        // Sits 100 above the root, as y grows downwards here, and inherits what the root does.
        _arm = _model.AddBone("arm", _root, position: new Vector2(0, -100));
        // Slots draw in the order they were added, so the body is the first recorded circle and
        // the hand the second.
        _model.AddSlot("body", _root, new CircleAttachment(Vector2.Zero, 10, Rgba.White));
        _hand = _model.AddSlot("hand", _arm, new CircleAttachment(new Vector2(0, -50), 5, new Rgba(255, 200, 0)));
        _model.AddAnimation("wave", 1f)
            .Translate(_root, new Key<Vector2>(0f, Vector2.Zero), new Key<Vector2>(1f, new Vector2(100, 0)))
            .Rotate(_arm, new Key<float>(0f, 0f), new Key<float>(0.5f, 90f), new Key<float>(1f, 0f))
            .Scale(_arm, new Key<Vector2>(0f, Vector2.One), new Key<Vector2>(1f, new Vector2(2, 2)));
        _model.AddAnimation("idle", 0.5f).Rotate(_arm, new Key<float>(0f, 0f, Easing.OutQuad), new Key<float>(0.5f, 10f));
        _model.AddAnimation("blink", 0.5f)
            .Visible(_hand, new Key<bool>(0f, true), new Key<bool>(0.25f, false))
            .Color(_hand, new Key<Rgba>(0f, Rgba.White), new Key<Rgba>(0.25f, new Rgba(0, 0, 0, 0)));
        _view = _obj.AddFeature<SkeletonView>();
        _view.Model = _model;
    }

    public void Dispose() => _host.Dispose();

    private void Run(float seconds) => _host.Run(seconds);

    /// <summary>
    /// Values run linearly between keys: at 0.25 s the arm is halfway to 90 degrees and a quarter
    /// of the way from scale 1 to 2. The last row is past the end and shows that a single play
    /// holds its last pose.
    /// </summary>
    public static TheoryData<float, float, float, float> WaveTable => new()
    {
        // seconds, root x, arm rotation, arm scale
        { 0f, 0f, 0f, 1f },
        { 0.25f, 25f, 45f, 1.25f },
        { 0.5f, 50f, 90f, 1.5f },
        { 0.75f, 75f, 45f, 1.75f },
        { 1f, 100f, 0f, 2f },
        { 1.5f, 100f, 0f, 2f },
    };

    [Theory]
    [MemberData(nameof(WaveTable))]
    public void PoseFollowsTheKeysAtChosenTimes(float seconds, float rootX, float armRotation, float armScale)
    {
        _view.Play("wave", loop: false);
        Run(seconds);
        var pose = _view.Pose!;
        Assert.Equal(rootX, pose.BoneLocal(_root.Index).Position.X, 3);
        var arm = pose.BoneLocal(_arm.Index);
        Assert.Equal(armRotation, arm.Rotation, 3);
        Assert.Equal(armScale, arm.Scale.X, 3);
        // The animation has no position keys for the arm, so it keeps the position from its setup.
        Assert.Equal(new Vector2(0, -100), arm.Position);
    }

    [Fact]
    public void BonesChainTheirTransformsAndAttachmentsDrawInBoneSpace()
    {
        _obj.LocalPosition = new Vector2(500, 1000);
        _view.Play("wave", loop: false);
        Run(0.5f);
        var drawn = new RecordingRenderer();
        _view.Draw(drawn);
        // The view has to pop every transform it pushes.
        Assert.Equal(0, drawn.Depth);
        Assert.Equal(2, drawn.Circles.Count);
        Assert.Equal(new Vector2(550, 1000), drawn.Circles[0].Center);
        // Hand at (0,-50) on the arm: scaled 1.5 to (0,-75), turned 90 degrees clockwise to (75,0),
        // moved to the arm's (0,-100), then by the root's (50,0) and the object's (500,1000).
        var hand = drawn.Circles[1].Center;
        Assert.Equal(625f, hand.X, 2);
        Assert.Equal(900f, hand.Y, 2);
    }

    [Fact]
    public void SpriteAndPolygonAttachmentsDrawInTheirBoneSpaceTinted()
    {
        var model = new SkeletonModel();
        var leaf = model.AddBone("leaf", model.AddBone("root"), position: new Vector2(0, -100), rotation: 90f);
        // Four by two pixels at four bytes each. The sprite covers the right half, so drawing the
        // whole texture would be noticed.
        var texture = new Texture(4, 2, new byte[4 * 2 * 4], "leaf");
        var sprite = new Sprite(texture, new RectF(2, 0, 2, 2));
        model.AddSlot("sprite", leaf, new SpriteAttachment(sprite, new RectF(0, -20, 10, 20)), color: new Rgba(255, 0, 0, 255));
        model.AddSlot("shape", leaf, new PolygonAttachment(new Vector2[] { new(0, 0), new(10, 0), new(0, -10) }, new Rgba(0, 255, 0, 255)));
        // Replaces the model from the constructor. Nothing is played, so the bones are drawn as
        // they were set up.
        _view.Model = model;
        _obj.LocalPosition = new Vector2(500, 1000);
        _view.Color = new Rgba(255, 255, 255, 128);

        var drawn = new RecordingRenderer();
        _view.Draw(drawn);
        var (tex, source, from, to, tint) = Assert.Single(drawn.Textures);
        Assert.Same(texture, tex);
        Assert.Equal(sprite.Region, source);
        // Turned 90 degrees clockwise on the leaf bone at (0,-100), then moved with the object.
        Assert.Equal(new Vector2(520, 900), from, Vector2Near);
        // A clockwise quarter turn takes (x, y) to (-y, x). The corner (10, 0) becomes (0, 10),
        // then (0, -90) on the bone and (500, 910) with the object.
        Assert.Equal(new Vector2(500, 910), to, Vector2Near);
        // The slot's red is multiplied by the view's colour, which is white at alpha 128, so only
        // the alpha changes.
        Assert.Equal(new Rgba(255, 0, 0, 128), tint);
        var (points, color) = Assert.Single(drawn.Polygons);
        Assert.Equal(new[] { new Vector2(500, 900), new Vector2(500, 910), new Vector2(510, 900) }, points, Vector2Near);
        Assert.Equal(new Rgba(0, 255, 0, 128), color);
    }

    /// <summary>
    /// Rotation leaves small rounding errors, so points within 0.01 count as equal. The constant
    /// hash code keeps such points from being told apart by their hashes.
    /// </summary>
    private static readonly IEqualityComparer<Vector2> Vector2Near =
        EqualityComparer<Vector2>.Create((a, b) => Vector2.Distance(a, b) < 0.01f, _ => 0);

    [Fact]
    public void KeysFollowTheirEasing()
    {
        _view.Play("idle", loop: true);
        Run(0.25f);
        // The easing on a key shapes the stretch that follows it. Halfway through, OutQuad gives 1
        // - 0.5 * 0.5 = 0.75, hence 7.5 of the 10 degrees.
        Assert.Equal(7.5f, _view.Pose!.BoneLocal(_arm.Index).Rotation, 3);
    }

    [Fact]
    public void SinglePlayCompletesOnceAndHoldsWhileALoopCompletesEveryRound()
    {
        var done = new List<string>();
        _view.Completed += t => done.Add($"{t.Animation.Name} {t.Index} {t.Rounds}");
        var once = _view.Play("wave", loop: false)!;
        var loop = _view.Play("idle", loop: true, track: 1)!;
        Run(1.5f);
        // At 1 s both tracks complete, and the lower track reports first. The last number is the
        // round count, already raised when the handler runs.
        Assert.Equal(new[] { "idle 1 1", "wave 0 1", "idle 1 2", "idle 1 3" }, done);
        Assert.True(once.IsComplete);
        Assert.False(loop.IsComplete);
        Assert.Equal(100f, _view.Pose!.BoneLocal(_root.Index).Position.X, 3);
    }

    [Fact]
    public void ACompletionHandlerCanStartTheNextAnimationOnTheSameTrack()
    {
        // The condition matters because a loop also completes every round, and each completion
        // would otherwise start "idle" again.
        _view.Completed += t => { if (t.Animation.Name != "idle") _view.Play("idle", loop: true); };
        _view.Play("wave", loop: false);
        Run(1.25f);
        var now = _view.GetTrack(0)!;
        Assert.Equal(("idle", true), (now.Animation.Name, now.Loop));
        // "wave" takes the first second, which leaves 0.25 s for "idle".
        Assert.Equal(0.25f, now.Time, 3);
    }

    [Fact]
    public void HigherTracksOverrideLowerOnesUntilCleared()
    {
        _view.Play("wave", loop: true);
        _view.Play("idle", loop: true, track: 1);
        Run(0.5f);
        // "idle" is 0.5 s long and has just wrapped to its start, so it sets the arm to 0 degrees
        // where "wave" alone would give 90. It has no keys for the root, so that bone still
        // follows "wave".
        Assert.Equal(0f, _view.Pose!.BoneLocal(_arm.Index).Rotation, 3);
        Assert.Equal(50f, _view.Pose!.BoneLocal(_root.Index).Position.X, 3);
        _view.ClearTrack(1);
        // Clearing the track updates the pose at once, without another frame.
        Assert.Equal(90f, _view.Pose!.BoneLocal(_arm.Index).Rotation, 3);
    }

    [Fact]
    public void SlotsChangeColourAndVisibilityAndTheViewTintsEverything()
    {
        _view.Color = new Rgba(255, 255, 255, 128);
        _view.Play("blink", loop: false);
        Run(0.125f);
        var drawn = new RecordingRenderer();
        _view.Draw(drawn);
        // Halfway to the second key the slot colour is about half in every channel. The hand's
        // (255, 200, 0) becomes (128, 100, 0) at half alpha, and the view's alpha of 128 halves
        // that again to 64.
        Assert.Equal(new Rgba(128, 100, 0, 64), drawn.Circles[1].Color);
        Run(0.125f);
        drawn = new RecordingRenderer();
        _view.Draw(drawn);
        // Visibility switches at its key instead of blending: the hand was still drawn at 0.125 s
        // and is gone at 0.25 s, leaving the body.
        Assert.Single(drawn.Circles);
        Assert.Equal(new Rgba(255, 255, 255, 128), drawn.Circles[0].Color);
    }

    [Fact]
    public void SpeedScalesTimeAndUnknownAnimationsAreLogged()
    {
        var warnings = new List<string>();
        using var listen = Log.Listen((level, text) => { if (level == LogLevel.Warning) warnings.Add(text); });
        Assert.Null(_view.Play("dance", loop: true));
        Assert.Contains(warnings, w => w.Contains("\"dance\""));
        var track = _view.Play("wave", loop: false)!;
        _view.Speed = 0.5f;
        Run(0.5f);
        // Track time is the time run multiplied by the speed: 0.5 * 0.5 = 0.25. At speed zero it
        // stands still.
        Assert.Equal(0.25f, track.Time, 3);
        _view.Speed = 0f;
        Run(0.5f);
        Assert.Equal(0.25f, track.Time, 3);
    }

    [Fact]
    public void ModelsRefuseDuplicatesAndForeignParts()
    {
        var other = new SkeletonModel();
        var foreign = other.AddBone("root");
        Assert.Throws<InvalidOperationException>(() => _model.AddBone("arm"));
        // This bone has the values of a root bone but was not made by the model. Such a parent is
        // refused even when its index and name look right.
        Assert.Throws<ArgumentException>(() => _model.AddBone("x", new BoneSetup(0, "root", -1, Vector2.Zero, 0, Vector2.One)));
        Assert.Throws<ArgumentException>(() => _model.AddAnimation("bad", 1f).Rotate(foreign, new Key<float>(0, 0)));
        // A timeline needs at least one key, so a call with none is refused.
        Assert.Throws<ArgumentException>(() => _model.AddAnimation("empty", 1f).Rotate(_arm));
    }
}
