/*
 * Pins down the order and lifetime of handlers in the event center: ordinary ones added with On,
 * one-shot ones added with Once, and what Off removes from each. Handlers append their names to a
 * shared call list, and EmitAndTake emits one event and hands back the names it produced, so
 * consecutive emissions can be compared. Further tests change registrations from inside a handler,
 * emit from inside a handler, and let a handler throw. Events are keyed by class, or by a name or
 * number with loose values.
 */
using Loom;

namespace TapTree.Game.Tests.Framework.Review;

[Collection(LoomCollection.Name)]
public sealed class ReviewEventCenterTests
{
    private sealed class Tap : EventCenter.IEvent;

    /// <summary>
    /// xUnit makes a new object of this class for each test, so no registrations or calls carry
    /// over.
    /// </summary>
    private readonly EventCenter _center = new();
    private readonly List<string> _calls = new();

    private void First(Tap _) => _calls.Add("first");

    private void Second(Tap _) => _calls.Add("second");

    private void Late(Tap _) => _calls.Add("late");

    private List<string> EmitAndTake()
    {
        _center.Emit(new Tap());
        // Copied before the clear; returning the list itself would hand back an empty one.
        var taken = _calls.ToList();
        _calls.Clear();
        return taken;
    }

    [Fact]
    public void TwoRegistrationsAreTwoCallsAndOneOffTakesOneAway()
    {
        _center.On<Tap>(First);
        _center.On<Tap>(First);
        Assert.Equal(["first", "first"], EmitAndTake());
        _center.Off<Tap>(First);
        Assert.Equal(["first"], EmitAndTake());
    }

    [Fact]
    public void OneOffTakesOneRegistrationFromEachList()
    {
        _center.On<Tap>(First);
        _center.Once<Tap>(First);
        // A single Off removes the handler from both the ordinary and the one-shot list, so
        // nothing is left to call.
        _center.Off<Tap>(First);
        Assert.Empty(EmitAndTake());

        _center.On<Tap>(First);
        _center.On<Tap>(First);
        _center.Once<Tap>(First);
        _center.Once<Tap>(First);
        _center.Off<Tap>(First);
        // Two registrations in each list lose one apiece. The first call is the remaining ordinary
        // one, the second the remaining one-shot.
        Assert.Equal(["first", "first"], EmitAndTake());
    }

    /// <summary>What an ordinary handler does during the first emission, and the calls of the first two emissions.</summary>
    public static TheoryData<string, string[], string[]> Reentry => new()
    {
        { "Off of a later handler", ["first", "late"], ["first"] },
        { "On of a new handler", ["first", "late"], ["first", "late", "second"] },
        { "Once of a new handler", ["first", "late", "second"], ["first", "late"] },
    };

    /// <summary>
    /// The ordinary handlers are fixed when the emission starts: a removed one is still called and
    /// an added one waits for the next emission. One-shot handlers come afterwards, so one added
    /// meanwhile runs in the same emission and is gone by the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reentry))]
    public void ChangesMadeByAnOrdinaryHandlerDuringAnEmission(string change, string[] firstEmission, string[] secondEmission)
    {
        var done = false;
        _center.On<Tap>(e =>
        {
            First(e);
            // Limits the change to the first emission, so the second shows only its effect.
            if (done) return;
            done = true;
            switch (change)
            {
                case "Off of a later handler": _center.Off<Tap>(Late); break;
                case "On of a new handler": _center.On<Tap>(Second); break;
                default: _center.Once<Tap>(Second); break;
            }
        });
        _center.On<Tap>(Late);
        Assert.Equal(firstEmission, EmitAndTake());
        Assert.Equal(secondEmission, EmitAndTake());
    }

    [Fact]
    public void AOneShotRegisteredByAOneShotHandlerIsDroppedUncalled()
    {
        _center.Once<Tap>(e =>
        {
            First(e);
            _center.Once<Tap>(Second);
        });
        // The one-shot added during the one-shot phase runs neither now nor in the next emission.
        Assert.Equal(["first"], EmitAndTake());
        Assert.Empty(EmitAndTake());
    }

    [Fact]
    public void AOneShotHandlerThatEmitsItsOwnKeyDoesNotRecurse()
    {
        var depth = 0;
        _center.On<Tap>(Late);
        _center.Once<Tap>(_ =>
        {
            _calls.Add("once");
            // Turns endless recursion into an ordinary test failure before the stack overflows.
            if (++depth > 5) throw new InvalidOperationException("recursed");
            _center.Emit(new Tap());
        });
        var calls = EmitAndTake();
        // Only "once" is counted, because the nested emission calls the ordinary handler as well.
        Assert.Equal(1, calls.Count(c => c == "once"));
        Assert.Equal(["late"], EmitAndTake());
    }

    [Fact]
    public void ALanguageChangeDoesNotReachHandlersOfItsBaseClass()
    {
        var reached = new List<string>();
        _center.On<LocalizedService.ILanguageEvent>(_ => reached.Add("base"));
        _center.On<LocalizedService.LanguageChangeEvent>(_ => reached.Add("exact"));
        // The type argument is inferred as LanguageChangeEvent, so only handlers registered under
        // exactly that class are reached.
        _center.Emit(new LocalizedService.LanguageChangeEvent(SystemLanguage.English));
        Assert.Equal(["exact"], reached);
        // The key is the class named at the call, not the object's class.
        _center.Emit<LocalizedService.ILanguageEvent>(new LocalizedService.LanguageChangeEvent(SystemLanguage.English));
        Assert.Equal(["exact", "base"], reached);
    }

    [Fact]
    public void OffOfAWholeKey()
    {
        // Clearing a key that has no handlers must not throw.
        _center.Off<Tap>();
        Assert.Empty(EmitAndTake());

        _center.On<Tap>(First);
        _center.On<Tap>(Second);
        _center.Once<Tap>(Late);
        _center.Off<Tap>();
        Assert.Empty(EmitAndTake());
    }

    [Fact]
    public void NamedEmissionsDeliverNothingTheOneValueOrTheWholeList()
    {
        var a = new object();
        var b = "b";
        var seen = new List<object?>();
        // The handler takes one argument whatever was emitted: null for no values, the value
        // itself for one, and an object array for several.
        _center.On("x", seen.Add);
        _center.Emit("x");
        _center.Emit("x", a);
        _center.Emit("x", a, b);
        Assert.Null(seen[0]);
        Assert.Same(a, seen[1]);
        Assert.Equal(new object[] { a, b }, Assert.IsType<object[]>(seen[2]));

        _center.On(7, seen.Add);
        _center.Emit(7, b);
        Assert.Same(b, seen[3]);
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void AThrowingHandlerEndsTheEmissionAndTheFailureReachesTheCaller()
    {
        // The handler captures this variable, so clearing it later lets the same registration
        // succeed.
        var fail = true;
        _center.On<Tap>(_ => { if (fail) throw new InvalidOperationException("boom"); });
        _center.On<Tap>(First);
        _center.Once<Tap>(Late);
        // The exception arrives with its own type and message, not wrapped in another.
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => _center.Emit(new Tap())).Message);
        Assert.Empty(_calls);
        fail = false;
        // The one-shot handler was neither called nor dropped.
        Assert.Equal(["first", "late"], EmitAndTake());
    }
}
