/*
 * Exercises tweens and chains on a headless host whose clock moves only when a test steps it, so a
 * value can be checked at a chosen moment. xUnit builds a new instance for each test case, which
 * gives every case its own host, stage and target object, with no tween carried over. A test sets
 * up tweens, advances time with Run or a single Step, then reads the object, the tween's state or
 * a log filled by callbacks. Halfway checks ask for Linear easing, so the expected numbers are
 * plain proportions.
 */
using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;
using TapTree.Engine.Tweens;

namespace TapTree.Engine.Tests.Tweens;

public class TweenTests : IDisposable
{
    private readonly Host _host = new(new HeadlessBackend());
    private readonly SceneObject _obj;

    /// <summary>
    /// Field initializers run before the constructor body, so the host and its stage already exist
    /// here.
    /// </summary>
    public TweenTests() => _obj = new SceneObject("Target", _host.Stage);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Time moves in whole frames of 1/16 s, and the frame count is rounded. 0.5 gives exactly 8
    /// frames, but 0.1 gives 1.6, rounded to 2 frames, or 0.125 s. A test that passes 0.1 therefore
    /// goes a little past that time.
    /// </summary>
    private void Run(float seconds) => _host.Run(seconds);

    // Values of a 0 -> 100 tween over one second, at a quarter, half and three quarters.
    public static TheoryData<Easing, float, float, float> EasingTable => new()
    {
        { Easing.Linear, 25f, 50f, 75f },
        { Easing.OutQuad, 43.75f, 75f, 93.75f },
        { Easing.InBack, -6.41366f, -8.76975f, 18.2590f },
        { Easing.OutBack, 81.7410f, 108.76975f, 106.41366f },
        { Easing.InOutCirc, 6.69873f, 50f, 93.30127f },
        { Easing.InOutSine, 14.64466f, 50f, 85.35534f },
    };

    /// <summary>
    /// InBack dips below 0 and OutBack rises above 100, so these rows also show that values outside
    /// the start and end are passed on unclamped.
    /// </summary>
    [Theory]
    [MemberData(nameof(EasingTable))]
    public void EasingGivesKnownValuesAtChosenTimes(Easing easing, float quarter, float half, float threeQuarters)
    {
        var seen = 0f;
        Tweening.Float(0f, 100f, 1f, v => seen = v, _host.Stage).WithEasing(easing);
        // Each row ends at 100 whatever its curve, so the end value is added here and not repeated
        // in the table. For OutQuad a quarter gives 100 * (1 - 0.75 * 0.75) = 43.75.
        var expected = new[] { quarter, half, threeQuarters, 100f };
        foreach (var value in expected)
        {
            // One frame per quarter second: four steps cover the whole tween.
            _host.Step(0.25f);
            Assert.Equal(value, seen, 3);
        }
    }

    /// <summary>
    /// Halfway from 0 to 100 the default curve stands at 75, not 50, so a test that drops
    /// WithEasing(Easing.Linear) needs other midway numbers.
    /// </summary>
    [Fact]
    public void DefaultEasingIsOutQuad()
    {
        var tween = Tweening.Float(0f, 1f, 1f, _ => { }, _host.Stage);
        Assert.Equal(Easing.OutQuad, tween.Easing);
        Assert.Equal(Easing.OutQuad, Curves.Default);
    }

    [Fact]
    public void LocalAndWorldMovesReachTheirTargets()
    {
        // With this parent, world = 100 + 2 * local on X and 2 * local on Y. The child starts at
        // world X 100, so halfway to 300 it is at 200, and it ends at local ((300 - 100) / 2, 40 /
        // 2) = (100, 20).
        var parent = new SceneObject("Parent", _host.Stage) { LocalPosition = new Vector2(100, 0), LocalScale = new Vector2(2) };
        var child = new SceneObject("Child", parent);
        child.MoveWorld(new Vector2(300, 40), 1f).WithEasing(Easing.Linear);
        _obj.MoveLocal(new Vector2(10, 20), 1f).WithEasing(Easing.Linear);
        Run(0.5f);
        Assert.Equal(5f, _obj.LocalPosition.X, 3);
        Assert.Equal(10f, _obj.LocalPosition.Y, 3);
        Assert.Equal(200f, child.WorldPosition.X, 3);
        Run(0.5f);
        Assert.Equal(new Vector2(300, 40), child.WorldPosition);
        Assert.Equal(100f, child.LocalPosition.X, 3);
        Assert.Equal(20f, child.LocalPosition.Y, 3);
    }

    /// <summary>
    /// X starts at 7 for position and 1 for scale, and both must survive tweens that drive Y.
    /// Position Y starts at 0, so an offset of -250 ends at -250. The rotation has to arrive at
    /// 720, two full turns, without being wrapped to 0.
    /// </summary>
    [Fact]
    public void SingleAxisTweensLeaveTheOtherAxisAlone()
    {
        _obj.LocalPosition = new Vector2(7, 0);
        _obj.LocalScale = new Vector2(1, 0);
        _obj.MoveLocalY(-250f, 1f).ByOffset();
        _obj.ScaleYTo(1f, 1f);
        _obj.RotateTo(720f, 1f).WithEasing(Easing.Linear);
        Run(1f);
        Assert.Equal(new Vector2(7, -250), _obj.LocalPosition);
        Assert.Equal(Vector2.One, _obj.LocalScale);
        Assert.Equal(720f, _obj.LocalRotation, 3);
    }

    [Fact]
    public void DelayWaitsAndTakesTheStartValueWhenItBegins()
    {
        var tween = _obj.MoveLocalX(100f, 1f).WithEasing(Easing.Linear).AfterDelay(0.5f);
        Run(0.25f);
        // The object is moved during the wait, so the tween must run from 50 and not from the 0 it
        // had when the tween was made. After one second in all, half of the tween has played: 50 +
        // (100 - 50) / 2 = 75. A start value read too early would give 50.
        _obj.LocalPosition = new Vector2(50, 0);
        Run(0.125f);
        Assert.False(tween.HasBegun);
        Assert.Equal(50f, _obj.LocalPosition.X);
        Run(0.625f);
        Assert.Equal(75f, _obj.LocalPosition.X, 3);
        Run(0.5f);
        Assert.True(tween.IsComplete);
        Assert.Equal(100f, _obj.LocalPosition.X);
    }

    /// <summary>
    /// White to red takes green from 255 to 0, which is 127.5 halfway, so either rounding is
    /// accepted. The later fade is checked more strictly: alpha must come out as 128, with red,
    /// green and blue untouched. It starts after the tint has ended, so the two don't write the
    /// same colour at once.
    /// </summary>
    [Fact]
    public void FillAndColourGoThroughTheirInterfaces()
    {
        var bar = _obj.AddFeature<FakeImage>();
        bar.FillAmount = 0f;
        bar.FillTo(1f, 1f).WithEasing(Easing.Linear);
        bar.TintTo(new Rgba(255, 0, 0, 255), 1f).WithEasing(Easing.Linear);
        Run(0.5f);
        Assert.Equal(0.5f, bar.FillAmount, 3);
        Assert.Equal((255, 255), (bar.Color.R, bar.Color.A));
        Assert.InRange(bar.Color.G, 127, 128);
        Run(0.5f);
        bar.FadeTo(0f, 0.5f).WithEasing(Easing.Linear);
        Run(0.25f);
        Assert.Equal(new Rgba(255, 0, 0, 128), bar.Color);
        Run(0.25f);
        Assert.Equal(0, bar.Color.A);
    }

    [Fact]
    public async Task ChainAppendsJoinsWaitsAndCalls()
    {
        var log = new List<string>();
        var other = new SceneObject("Other", _host.Stage);
        // The scale joins the move, so the first call waits for the longer of the two and comes at
        // 1 s, not at 0.5 s. The text is built when the call runs, so "moved 100" also shows that
        // the move had written its end value by then.
        var chain = Tweening.Chain(_host.Stage)
            .Then(_obj.MoveLocalX(100f, 1f).WithEasing(Easing.Linear))
            .With(other.ScaleTo(3f, 0.5f).WithEasing(Easing.Linear))
            .Call(() => log.Add($"moved {_obj.LocalPosition.X}"))
            .Wait(0.5f)
            .Call(() => log.Add("waited"))
            .Then(_obj.MoveLocalY(10f, 0.5f).WithEasing(Easing.Linear))
            .WhenDone(() => log.Add("done"));
        // 1 s for the joined pair, 0.5 s of waiting and 0.5 s for the last move; the calls add no
        // time.
        Assert.Equal(2f, chain.Duration, 3);
        Run(0.5f);
        Assert.Equal(new Vector2(3), other.LocalScale);
        Assert.Equal(50f, _obj.LocalPosition.X, 3);
        Run(0.5f);
        Assert.Equal(new[] { "moved 100" }, log);
        Run(0.5f);
        Assert.Equal(0f, _obj.LocalPosition.Y);
        Assert.Equal(new[] { "moved 100", "waited" }, log);
        Run(0.25f);
        Assert.Equal(5f, _obj.LocalPosition.Y, 3);
        Run(0.25f);
        Assert.Equal(new[] { "moved 100", "waited", "done" }, log);
        // IsCompleted is tested first, so an unfinished chain fails the assertion here instead of
        // leaving the test waiting on the task.
        Assert.True(chain.Finished.IsCompleted && await chain.Finished);
    }

    [Fact]
    public void OneLongFrameStillRunsEveryStepOfAChainInOrder()
    {
        var log = new List<string>();
        Tweening.Chain(_host.Stage)
            .Then(_obj.MoveLocalX(100f, 0.1f).WhenDone(() => log.Add("x")))
            .Call(() => log.Add("call"))
            .Then(_obj.MoveLocalY(50f, 0.1f).WhenDone(() => log.Add($"y from x={_obj.LocalPosition.X}")));
        // The steps need 0.2 s together, so this one frame must carry its leftover time from step
        // to step. Y's completion reads X as 100, which shows that the first move had reached its
        // end before the second one finished.
        _host.Step(0.3f);
        Assert.Equal(new[] { "x", "call", "y from x=100" }, log);
        Assert.Equal(new Vector2(100, 50), _obj.LocalPosition);
    }

    public static TheoryData<LoopStyle, int, float, float, float> LoopTable => new()
    {
        // style, rounds, value at 1.5 s, at 2.5 s, final value
        { LoopStyle.Restart, 3, 50f, 50f, 100f },
        { LoopStyle.Yoyo, 2, 50f, 0f, 0f },
        { LoopStyle.Yoyo, 3, 50f, 50f, 100f },
    };

    /// <summary>
    /// With Yoyo the second round runs back from 100 to 0. Two rounds therefore end at 0 by 2 s and
    /// stay there at 2.5 s, while a third round is on its way up again, at 50.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoopTable))]
    public void LoopsRestartOrGoBackAndForth(LoopStyle style, int rounds, float at1_5, float at2_5, float final)
    {
        var value = 0f;
        var done = 0;
        Tweening.Float(0f, 100f, 1f, v => value = v, _host.Stage).WithEasing(Easing.Linear)
            .Repeat(rounds, style).WhenDone(() => done++);
        Run(1.5f);
        Assert.Equal(at1_5, value, 3);
        Run(1f);
        Assert.Equal(at2_5, value, 3);
        // This takes the clock to 3.5 s, beyond the end of every row. A count of one then means
        // that completion is reported neither per round nor again afterwards.
        Run(1f);
        Assert.Equal(final, value, 3);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// One round lasts 6 s: down by 150 from 400 to 250, then back to 400. The first leg is an
    /// offset, so it depends on the second leg bringing Y back; otherwise the rounds would drift.
    /// At 7.5 s the object is halfway down, at 325, and the last 60 s add ten rounds that must stay
    /// within the same range.
    /// </summary>
    [Fact]
    public void EndlessYoyoChainBobsForever()
    {
        _obj.LocalPosition = new Vector2(0, 400);
        var chain = Tweening.Chain(_host.Stage)
            .Then(_obj.MoveLocalY(-150f, 3f).ByOffset().WithEasing(Easing.Linear))
            .Then(_obj.MoveLocalY(400f, 3f).WithEasing(Easing.Linear))
            .RepeatForever();
        Run(3f);
        Assert.Equal(250f, _obj.LocalPosition.Y, 2);
        Run(3f);
        Assert.Equal(400f, _obj.LocalPosition.Y, 2);
        Run(1.5f);
        Assert.Equal(325f, _obj.LocalPosition.Y, 2);
        Run(60f);
        Assert.True(chain.IsAlive);
        Assert.InRange(_obj.LocalPosition.Y, 249.9f, 400.1f);
    }

    /// <summary>
    /// A plain Stop freezes the value and skips WhenDone, while Stop(complete: true) sets the end
    /// value and still runs the remaining call before the chain's own completion. Finished tells
    /// the two apart: false for the halted tween, true for the completed chain.
    /// </summary>
    [Fact]
    public async Task StopLeavesTheValueOrCompletesIt()
    {
        var log = new List<string>();
        var halted = _obj.MoveLocalX(100f, 1f).WithEasing(Easing.Linear).WhenDone(() => log.Add("halted done"));
        var other = new SceneObject("Other", _host.Stage);
        var chain = Tweening.Chain(_host.Stage)
            .Then(other.MoveLocalX(100f, 1f))
            .Call(() => log.Add("call"))
            .WhenDone(() => log.Add("chain done"));
        Run(0.5f);
        halted.Stop();
        chain.Stop(complete: true);
        // Further time would carry a tween that was still running on to 100, so X staying at 50
        // proves the stop.
        Run(0.5f);
        Assert.Equal(50f, _obj.LocalPosition.X, 3);
        Assert.Equal(100f, other.LocalPosition.X);
        Assert.Equal(new[] { "call", "chain done" }, log);
        Assert.True(halted.IsStopped);
        Assert.Equal(0, TweenRunner.Of(_host.Stage).Count);
        Assert.False(await halted.Finished);
        Assert.True(await chain.Finished);
    }

    /// <summary>
    /// The count is two because the chain counts once, together with the move inside it, and the
    /// lone scale is the other. The tween on another object stays alive.
    /// </summary>
    [Fact]
    public void StopTweensOfAnObjectReachesChainsThatMoveIt()
    {
        var chain = Tweening.Chain(_host.Stage).Then(_obj.MoveLocalX(100f, 1f));
        var alone = _obj.ScaleTo(2f, 1f);
        var unrelated = new SceneObject("Other", _host.Stage).ScaleTo(2f, 1f);
        Assert.Equal(2, _obj.StopTweens());
        Assert.True(chain.IsStopped && alone.IsStopped);
        Assert.True(unrelated.IsAlive);
    }

    [Fact]
    public async Task DestroyedTargetEndsTheTweenQuietly()
    {
        var panel = new SceneObject("Panel", _host.Stage);
        var body = new SceneObject("Body", panel);
        var paid = false;
        // This tween reaches the body only through its two lambdas, so BindTo names the object
        // whose destruction must end it. The move below is made on the body itself and ends
        // because destroying the panel takes its child along.
        var spin = Tweening.Float(() => body.LocalRotation, r => body.LocalRotation = r, 3622f, 5f, _host.Stage)
            .WithEasing(Easing.InOutCirc).BindTo(panel).WhenDone(() => paid = true);
        var move = body.MoveLocalX(10f, 5f);
        var errors = new List<string>();
        using var listen = Log.Listen((level, text) => { if (level == LogLevel.Error) errors.Add(text); });
        Run(1f);
        panel.Destroy();
        // Long enough for a surviving 5 s tween to finish and set the flag.
        Run(6f);
        Assert.False(paid);
        Assert.True(spin.IsStopped && move.IsStopped);
        Assert.Empty(errors);
        Assert.False(await spin.Finished);
    }

    [Fact]
    public void AChainStopsBeforeItsLaterCallsWhenAnObjectItMovesIsDestroyed()
    {
        var pooled = false;
        var item = new SceneObject("Coin", _host.Stage);
        Tweening.Chain(_host.Stage)
            .Then(item.ScaleTo(1f, 0.25f))
            .Then(_obj.MoveLocalX(10f, 0.5f))
            .Call(() => pooled = true);
        // By now the coin's 0.25 s scale is over and the second step is 0.125 s in. Destroying the
        // coin must still stop the whole chain, although the step then playing moves another
        // object.
        Run(0.375f);
        item.Destroy();
        Run(1f);
        Assert.False(pooled);
        Assert.True(_obj.LocalPosition.X < 10f);
    }

    [Fact]
    public void ScaledTweensPauseWithGameTimeAndRealTimeOnesDoNot()
    {
        var scaled = _obj.MoveLocalX(100f, 1f).WithEasing(Easing.Linear);
        var other = new SceneObject("Other", _host.Stage);
        other.MoveLocalX(100f, 1f).WithEasing(Easing.Linear).InRealTime();
        // At scale 0 the ordinary tween stands still while the real-time one covers half its way.
        // At scale 2, 0.25 s of frames count as 0.5 s of game time, which takes the ordinary tween
        // to 50.
        _host.Stage.Time.Scale = 0f;
        Run(0.5f);
        Assert.Equal(0f, _obj.LocalPosition.X);
        Assert.Equal(50f, other.LocalPosition.X, 3);
        _host.Stage.Time.Scale = 2f;
        Run(0.25f);
        Assert.Equal(50f, _obj.LocalPosition.X, 3);
        Assert.True(scaled.IsAlive);
    }

    /// <summary>
    /// The callback throws whenever it is called, over a run of 16 frames. Exactly one logged error
    /// therefore means that the tween was stopped at its first failure, while the other one ran to
    /// its end.
    /// </summary>
    [Fact]
    public void AFailingTweenIsLoggedAndStoppedWithoutHarmingOthers()
    {
        var errors = new List<string>();
        using var listen = Log.Listen((level, text) => { if (level == LogLevel.Error) errors.Add(text); });
        var bad = Tweening.Float(0f, 1f, 1f, _ => throw new InvalidOperationException("boom"), _host.Stage);
        var good = _obj.MoveLocalX(100f, 1f);
        Run(1f);
        Assert.True(bad.IsStopped);
        Assert.True(good.IsComplete);
        Assert.Single(errors, e => e.Contains("boom"));
    }

    [Fact]
    public void ATweenMadeInACompletionJoinsOnTheNextFrame()
    {
        ValueTween? second = null;
        _obj.MoveLocalX(10f, 0.1f).WhenDone(() => second = _obj.MoveLocalX(20f, 0.1f).WithEasing(Easing.Linear));
        // Two frames, 0.125 s, so the first move ends during the second frame and its completion
        // makes the next tween then. That tween gets none of the leftover 0.025 s: after 0.05 s of
        // its 0.1 s it is halfway from 10 to 20, at 15.
        Run(0.1f);
        Assert.NotNull(second);
        Assert.False(second!.HasBegun);
        _host.Step(0.05f);
        Assert.Equal(15f, _obj.LocalPosition.X, 3);
    }

    /// <summary>
    /// An endless tween has no end for a chain to continue from, and a tween already in one chain
    /// can neither join another nor change its rounds or delay. Repeat(0) gives the argument error
    /// even on such a tween, so the count is checked before the state.
    /// </summary>
    [Fact]
    public void ChainsRefuseTweensTheyCannotPlay()
    {
        var chain = Tweening.Chain(_host.Stage);
        var forever = _obj.ScaleTo(2f, 1f).RepeatForever();
        Assert.Throws<InvalidOperationException>(() => chain.Then(forever));
        var used = _obj.MoveLocalX(1f, 1f);
        chain.Then(used);
        Assert.Throws<InvalidOperationException>(() => Tweening.Chain(_host.Stage).Then(used));
        Assert.Throws<ArgumentOutOfRangeException>(() => used.Repeat(0));
        Assert.Throws<InvalidOperationException>(() => used.Repeat(2));
        Assert.Throws<InvalidOperationException>(() => used.AfterDelay(1f));
    }

    [Fact]
    public async Task FinishedCompletesWhenTheTweenEnds()
    {
        var tween = _obj.ScaleTo(2f, 0.2f);
        // The task is taken while the tween is still pending, so the same task object must
        // complete later. Each Run(0.1f) lasts 0.125 s: the first stays short of 0.2 s, the second
        // passes it.
        var task = tween.Finished;
        Run(0.1f);
        Assert.False(task.IsCompleted);
        Run(0.1f);
        Assert.True(task.IsCompleted && await task);
    }

    /// <summary>
    /// Carries just the two interfaces, so fill and colour tweens are tested without a real image.
    /// It starts white, which leaves green and blue room to fall.
    /// </summary>
    private sealed class FakeImage : Feature, IFillable, ITintable
    {
        public float FillAmount { get; set; }
        public Rgba Color { get; set; } = Rgba.White;
    }
}
