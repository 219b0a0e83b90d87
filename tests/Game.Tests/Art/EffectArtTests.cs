/*
 * Checks the effect art without a window, on a host with a headless backend. xUnit makes a new
 * instance of the class for each test, so each has its own host and stage, and Dispose ends it.
 * Tests add a feature to that stage, advance it by hand to a chosen time and then look at its
 * pose, its particles or its texture. What is drawn goes to a BoundsRenderer, which records
 * bounds, fills, texture names and circle centres for the assertions, or to a NullRenderer when
 * memory is measured.
 */
using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Particles;
using TapTree.Engine.Rendering;
using TapTree.Engine.Skeletons;
using TapTree.Engine.Ui;
using TapTree.Game.Art;

namespace TapTree.Game.Tests.Art;

/// <summary>The manure sack, the rainbow, the particles, the icons, the bird and the sky.</summary>
[Collection(AloneCollection.Name)]
public sealed class EffectArtTests : IDisposable
{
    /// <summary>
    /// Objects are attached to this host's Stage explicitly, so they belong to the host that
    /// Dispose closes.
    /// </summary>
    private readonly Host _host = new(new HeadlessBackend());

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheSackTipsPoursGranulesOnlyMidwayAndIsGoneAtTheEnd()
    {
        var model = ManureArt.Build();
        Assert.InRange(model.FindAnimation(ManureArt.Fertilizer)!.Duration, 1f, 1.4f);
        var granules = model.Slots.Where(s => s.Name.StartsWith("granule")).ToArray();
        var sack = model.FindSlot("sack")!;
        Assert.NotEmpty(granules);

        // Each Pour starts a new view at time 0, so 0.05, 0.6 and the end are times from the start
        // and do not add up.
        var start = Pour(model, 0.05f);
        Assert.DoesNotContain(granules, g => start.Slot(g.Index).Visible);
        var mid = Pour(model, 0.6f);
        Assert.Contains(granules, g => mid.Slot(g.Index).Visible);
        Assert.InRange(mid.BoneLocal(model.FindBone("sack")!.Index).Rotation, -140, -90);
        var end = Pour(model, ManureArt.Seconds);
        Assert.DoesNotContain(granules, g => end.Slot(g.Index).Visible);
        // At the end the sack is judged by its alpha, whereas the granules are judged by their
        // slots' visibility.
        Assert.Equal(0, end.Slot(sack.Index).Color.A);
    }

    [Fact]
    public void TheGranulesFallDownFromTheSacksMouth()
    {
        var model = ManureArt.Build();
        var bone = model.FindBone("granule0")!.Index;
        var early = Pour(model, 0.45f).BoneLocal(bone).Position;
        var late = Pour(model, 0.8f).BoneLocal(bone).Position;
        // Y grows downwards, so falling means a larger Y: at least 100 units more after 0.35
        // seconds.
        Assert.True(late.Y > early.Y + 100, $"granule went from {early} to {late}");
    }

    /// <summary>
    /// Plays without looping, so a time equal to the full length gives the final pose and does not
    /// start over.
    /// </summary>
    private SkeletonPose Pour(SkeletonModel model, float time)
    {
        var view = new SceneObject("Manure", _host.Stage).AddFeature<SkeletonView>();
        view.Model = model;
        view.Play(ManureArt.Fertilizer, loop: false);
        view.Advance(time);
        return view.Pose!;
    }

    [Fact]
    public void TheRainbowIsAnArcOfBandsRedOutsideVioletInsideOverClearSky()
    {
        var texture = RainbowArt.Paint();
        Rgba At(int x, int y)
        {
            var k = 4 * (y * texture.Width + x);
            return new Rgba(texture.Pixels[k], texture.Pixels[k + 1], texture.Pixels[k + 2], texture.Pixels[k + 3]);
        }
        var cx = texture.Width / 2;
        // The arc's centre is 8 pixels above the bottom edge, and the radii below are measured up
        // from it.
        var cy = texture.Height - 8;
        // Under the arch and in both upper corners the texture must be fully transparent.
        Assert.Equal(0, At(cx, cy - 20).A);
        Assert.Equal(0, At(2, 2).A);
        Assert.Equal(0, At(texture.Width - 3, 2).A);
        // Six pixels inside the outer radius and, on the next line, six beyond the inner one, so
        // both probes land within a band and not on its soft edge.
        var outer = At(cx, cy - (int)RainbowArt.Outer + 6);
        var inner = At(cx, cy - (int)RainbowArt.Inner - 6);
        Assert.True(outer.A > 200 && outer.R > 200 && outer.B < 120, $"outer band {outer}");
        Assert.True(inner.A > 200 && inner.B > 200 && inner.G < 150, $"inner band {inner}");
        // Both points are about 180 pixels from the centre (100 across, 150 up), so a symmetric
        // arc gives them equal colours.
        Assert.Equal(At(cx - 100, cy - 150), At(cx + 100, cy - 150));
    }

    [Fact]
    public void TheRainbowImageFillsFromTheLeft()
    {
        var image = new SceneObject("Rainbow", _host.Stage).AddFeature<Image>();
        EffectArt.Rainbow(image);
        Assert.Same(RainbowArt.Sprite, image.Sprite);
        Assert.Equal(FillMethod.Horizontal, image.FillMethod);
    }

    [Fact]
    public void TheMoneyRainCoversTheWholeScreenWithCoinsAndDrops()
    {
        // The emitter sits above the middle of a 1080-wide screen, so the drops have to spread
        // sideways and fall in from the top.
        var e = new SceneObject("Rain", _host.Stage) { LocalPosition = new Vector2(540, -60) }.AddFeature<ParticleEmitter>();
        EffectArt.MoneyRain(e);
        e.Random = new Random(3);
        e.Play();
        // 180 steps of a sixtieth make three seconds, time enough for the first drops to pass 1700
        // while new ones are still near the top.
        for (var i = 0; i < 180; i++) e.Simulate(1f / 60);
        var positions = new List<Vector2>();
        e.GetPositions(positions);
        Assert.True(positions.Count > 40, $"{positions.Count} particles");
        // Both limits are 150 units from an edge: 150 on the left and 1080 - 150 = 930 on the
        // right.
        Assert.True(positions.Min(p => p.X) < 150 && positions.Max(p => p.X) > 930, "spread over the width");
        Assert.True(positions.Min(p => p.Y) < 400 && positions.Max(p => p.Y) > 1700, "spread from top to bottom");
        var drawn = new BoundsRenderer();
        e.Draw(drawn);
        Assert.Contains("coin", drawn.Textures);
        Assert.Contains("drop", drawn.Textures);
    }

    /// <summary>
    /// Bursts are passed by name, which gives readable test names; the test turns the name back
    /// into the method.
    /// </summary>
    public static TheoryData<string> Bursts => new() { nameof(EffectArt.Cash), nameof(EffectArt.LevelUp) };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void ABurstPlaysOnceAndIsGoneWithinItsLifetime(string which)
    {
        var e = new SceneObject(which, _host.Stage).AddFeature<ParticleEmitter>();
        (which == nameof(EffectArt.Cash) ? (Action<ParticleEmitter>)EffectArt.Cash : EffectArt.LevelUp)(e);
        e.Play();
        // Counted before any Simulate, so Play itself must release the particles.
        Assert.True(e.ParticleCount > 5);
        // Runs about three frames beyond the longest lifetime, so rounding in the summed time
        // cannot leave a last particle alive.
        for (var t = 0f; t < e.Lifetime.Max + 0.05f; t += 1f / 60) e.Simulate(1f / 60);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    public static TheoryData<IconKind> Icons => new(Enum.GetValues<IconKind>());

    [Theory]
    [MemberData(nameof(Icons))]
    public void EachIconFillsItsRectWithoutLeavingIt(IconKind kind)
    {
        var canvas = Canvas.Create(stage: _host.Stage);
        var icon = IconView.Add(canvas.Owner, "Icon", kind, 120);
        var drawn = new BoundsRenderer();
        icon.Draw(drawn);
        var box = drawn.Bounds;
        Span<Vector2> corners = stackalloc Vector2[4];
        icon.Rect.GetWorldCorners(corners);
        // Corner 0 is taken as the top left and corner 2 as the one opposite; the other two are
        // not needed.
        var rect = new RectF(corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
        // One unit of slack on each side allows for rounding.
        Assert.True(box.X >= rect.X - 1 && box.Y >= rect.Y - 1 && box.Right <= rect.Right + 1 && box.Bottom <= rect.Bottom + 1, $"{kind}: {box} leaves {rect}");
        // The longer side must reach 0.85 * 120 = 102 units, so a narrow icon passes if it is tall
        // enough.
        Assert.True(MathF.Max(box.Width, box.Height) >= 0.85f * 120, $"{kind}: {box} is too small for 120");
        Assert.True(drawn.Fills.Distinct().Count() >= 3, $"{kind}: a flat blob");
    }

    [Fact]
    public void TheBirdFlapsAndFacesLeftUnlessMirrored()
    {
        var bird = new SceneObject("Bird", _host.Stage).AddFeature<BirdView>();
        var lifts = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            // Forty steps of 1 / (40 * Beats) seconds add up to exactly one wing beat, so the
            // samples cover its highest and lowest point.
            bird.Advance(1f / (40 * BirdView.Beats));
            lifts.Add(bird.WingLift);
        }
        Assert.True(lifts.Max() > 0.8f && lifts.Min() < -0.5f, "the wings go up and down in one beat");
        Assert.True(EyeX(bird) < 0, "faces left");
        bird.Owner.LocalScale = new Vector2(-1, 1);
        Assert.True(EyeX(bird) > 0, "faces right when mirrored");
    }

    private static float EyeX(BirdView bird)
    {
        var drawn = new BoundsRenderer();
        bird.Draw(drawn);
        // The eye is found by its colour. Single throws if no circle or more than one has it, so
        // another circle in this colour would break the test.
        return drawn.Centres.Single(c => c.Color == Rgba.Hex("#1B2735")).At.X - bird.Owner.LocalPosition.X;
    }

    [Fact]
    public void CloudsDriftRightSlowlyAndComeBackFromTheLeft()
    {
        var sky = new SceneObject("Sky", _host.Stage).AddFeature<Backdrop>();
        var first = sky.CloudAt(0);
        _host.Step(1f);
        var moved = sky.CloudAt(0).X - first.X;
        // Only cloud 0 is measured, and it must not wrap within this first second, or the
        // difference would be negative.
        Assert.InRange(moved, 1, 40);
        // At 20 units a second a cloud would travel 12,000 units in these 600 seconds, so it stays
        // in range only by coming back round.
        for (var i = 0; i < 600; i++) _host.Step(1f);
        for (var c = 0; c < Backdrop.CloudCount; c++)
            Assert.InRange(sky.CloudAt(c).X, -500, Canvas.ReferenceSize.X + 500);
    }

    [Fact]
    public void TheSkyAndTheCoinParticleAllocateNothingPerFrame()
    {
        var sky = new SceneObject("Sky", _host.Stage).AddFeature<Backdrop>();
        var bird = new SceneObject("Bird", _host.Stage).AddFeature<BirdView>();
        var renderer = new NullRenderer();
        void Frame()
        {
            sky.Draw(renderer);
            bird.Draw(renderer);
            CoinArt.Particle(renderer, new Vector2(10, 10), 40, 30, Rgba.White);
            EffectArt.RainParticle(renderer, new Vector2(10, 10), 20, 30, Rgba.White);
        }
        // One frame runs unmeasured, so that anything created on first use is not counted.
        Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Frame is called directly and never turned into a delegate, so the test adds no
        // allocation of its own to the count.
        for (var i = 0; i < 50; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
