/*
 * Pins down how EventCenter dispatches events that are keyed by class, by string or by number, and
 * how it registers handlers found on an object. Handlers append a name to a list, and each test
 * compares that list with the expected call order. Emit runs handlers before it returns, so
 * assertions can follow it directly. Ordinary handlers stay registered, while one-shot handlers
 * run after them and are then dropped. xUnit builds a new instance for each test, so the shared
 * center and list start empty.
 */
using Loom;

namespace TapTree.Game.Tests.Framework;

public class EventCenterTests
{
    private sealed class Ping : EventCenter.IEvent;

    private sealed class Base : EventCenter.IEvent;

    /// <summary>
    /// Derived does not inherit from Base: both are sealed and come straight from IEvent, so they
    /// are two unrelated keys.
    /// </summary>
    private sealed class Derived : EventCenter.IEvent;

    private readonly EventCenter _center = new();
    private readonly List<string> _calls = new();

    private void A(Ping _) => _calls.Add("A");

    private void B(Ping _) => _calls.Add("B");

    /// <summary>
    /// Registrations are not merged: the first emission logs "A" twice, Off takes one registration
    /// away, and the second emission adds the third "A".
    /// </summary>
    [Fact]
    public void HandlerAddedTwiceIsCalledTwiceAndOneOffRemovesOneRegistration()
    {
        _center.On<Ping>(A);
        _center.On<Ping>(A);
        _center.Emit(new Ping());
        _center.Off<Ping>(A);
        _center.Emit(new Ping());
        Assert.Equal(["A", "A", "A"], _calls);
    }

    /// <summary>
    /// Two ordinary and two one-shot registrations lose one each, which leaves two calls. If Off
    /// stopped after the ordinary list, the emission would log three.
    /// </summary>
    [Fact]
    public void OneOffRemovesOneRegistrationFromEachList()
    {
        _center.On<Ping>(A);
        _center.On<Ping>(A);
        _center.Once<Ping>(A);
        _center.Once<Ping>(A);
        _center.Off<Ping>(A);
        _center.Emit(new Ping());
        Assert.Equal(["A", "A"], _calls);
    }

    /// <summary>
    /// Each new Action is a separate object, so this Off matches only through delegate equality,
    /// which compares target and method. B has the same target but another method and therefore
    /// stays.
    /// </summary>
    [Fact]
    public void OffComparesTargetAndOperationNotTheDelegateObject()
    {
        _center.On<Ping>(new Action<Ping>(A));
        _center.On<Ping>(new Action<Ping>(B));
        _center.Off<Ping>(new Action<Ping>(A));
        _center.Emit(new Ping());
        Assert.Equal(["B"], _calls);
    }

    /// <summary>
    /// B is removed while the emission is under way and still gets its call, so a change to the
    /// handlers does not touch the pass in progress. In the second emission the same Off finds
    /// nothing to remove and must not throw.
    /// </summary>
    [Fact]
    public void OffOfLaterHandlerDuringEmissionTakesEffectFromTheNextOne()
    {
        _center.On<Ping>(_ => { _calls.Add("first"); _center.Off<Ping>(B); });
        _center.On<Ping>(B);
        _center.Emit(new Ping());
        _center.Emit(new Ping());
        Assert.Equal(["first", "B", "first"], _calls);
    }

    /// <summary>
    /// The ordinary handlers to be called are settled before the first of them runs: B, added from
    /// inside, waits for the second emission.
    /// </summary>
    [Fact]
    public void OrdinaryHandlerAddedDuringEmissionIsFirstCalledByTheNextOne()
    {
        var added = false;
        _center.On<Ping>(_ =>
        {
            _calls.Add("first");
            if (!added) _center.On<Ping>(B);
            added = true;
        });
        _center.Emit(new Ping());
        Assert.Equal(["first"], _calls);
        _center.Emit(new Ping());
        Assert.Equal(["first", "first", "B"], _calls);
    }

    /// <summary>
    /// One-shot handlers are picked up only after the ordinary pass, so B, registered during that
    /// pass, still joins the current emission and comes after "second".
    /// </summary>
    [Fact]
    public void OneShotAddedByOrdinaryHandlerRunsInTheSameEmissionAfterTheOrdinaryOnesThenIsGone()
    {
        _center.On<Ping>(_ => { _calls.Add("first"); _center.Once<Ping>(B); });
        _center.On<Ping>(_ => _calls.Add("second"));
        _center.Emit(new Ping());
        Assert.Equal(["first", "second", "B"], _calls);
        // Dropping the key also removes the handler that would register B again, so the next
        // emission leaves the count at 3.
        _center.Off<Ping>();
        _center.Emit(new Ping());
        Assert.Equal(3, _calls.Count);
    }

    /// <summary>
    /// The inner Once adds B to the entry that is being run and that is dropped as a whole when the
    /// pass ends. B is therefore missing from both emissions, unlike a one-shot added by an
    /// ordinary handler.
    /// </summary>
    [Fact]
    public void OneShotAddedByOneShotHandlerIsDroppedWithTheEntryUncalled()
    {
        _center.Once<Ping>(_ => { _calls.Add("once"); _center.Once<Ping>(B); });
        _center.Emit(new Ping());
        _center.Emit(new Ping());
        Assert.Equal(["once"], _calls);
    }

    /// <summary>
    /// The outer emission logs "ordinary" and "once"; the nested one logs "ordinary" and does not
    /// run the one-shot again, which gives three entries. The last emission finds only the ordinary
    /// handler and adds the fourth.
    /// </summary>
    [Fact]
    public void OneShotHandlerThatEmitsItsOwnKeyRunsOnceWhileOrdinaryHandlersSeeBothEmissions()
    {
        var depth = 0;
        _center.On<Ping>(_ => _calls.Add("ordinary"));
        _center.Once<Ping>(_ =>
        {
            _calls.Add("once");
            // Bounded so that a broken policy fails the test instead of overflowing the stack.
            if (++depth < 50) _center.Emit(new Ping());
        });
        _center.Emit(new Ping());
        Assert.Equal(["ordinary", "once", "ordinary"], _calls);
        _center.Emit(new Ping());
        Assert.Equal(["ordinary", "once", "ordinary", "ordinary"], _calls);
    }

    [Fact]
    public void TypedDispatchIsByTheExactClassOnly()
    {
        var center = new EventCenter();
        var baseCalls = 0;
        center.On<LocalizedService.ILanguageEvent>(_ => baseCalls++);
        // The type argument is inferred from the expression as LanguageChangeEvent, so a handler
        // registered under ILanguageEvent is not reached. Naming ILanguageEvent explicitly, as the
        // next emission does, selects the other key.
        center.Emit(new LocalizedService.LanguageChangeEvent(SystemLanguage.English));
        Assert.Equal(0, baseCalls);
        center.Emit<LocalizedService.ILanguageEvent>(new LocalizedService.LanguageChangeEvent(SystemLanguage.English));
        Assert.Equal(1, baseCalls);
    }

    /// <summary>
    /// The first Off meets a key without handlers and must do nothing; the second removes the
    /// ordinary and the one-shot handler together.
    /// </summary>
    [Fact]
    public void OffOfAWholeKeyDropsBothKindsAndIgnoresAnEmptyKey()
    {
        _center.Off<Ping>();
        _center.On<Ping>(A);
        _center.Once<Ping>(B);
        _center.Off<Ping>();
        _center.Emit(new Ping());
        Assert.Empty(_calls);
    }

    /// <summary>
    /// The throw ends the ordinary pass before A and before the one-shot pass starts, so B keeps
    /// its registration. Once the flag is cleared, the same two handlers run in their usual order.
    /// </summary>
    [Fact]
    public void FailingOrdinaryHandlerStopsTheEmissionAndKeepsTheOneShotHandlers()
    {
        var fail = true;
        _center.On<Ping>(_ => { if (fail) throw new InvalidOperationException("boom"); });
        _center.On<Ping>(A);
        _center.Once<Ping>(B);
        Assert.Throws<InvalidOperationException>(() => _center.Emit(new Ping()));
        Assert.Empty(_calls);
        fail = false;
        _center.Emit(new Ping());
        Assert.Equal(["A", "B"], _calls);
    }

    /// <summary>
    /// The one-shot entry is dropped only after its handlers have returned, so a throw leaves both
    /// in place. The second emission runs both, the first silently and B with its log entry, and
    /// the third finds nothing left.
    /// </summary>
    [Fact]
    public void FailingOneShotHandlerKeepsTheOneShotEntry()
    {
        var fail = true;
        _center.Once<Ping>(_ => { if (fail) throw new InvalidOperationException("boom"); });
        _center.Once<Ping>(B);
        Assert.Throws<InvalidOperationException>(() => _center.Emit(new Ping()));
        fail = false;
        _center.Emit(new Ping());
        _center.Emit(new Ping());
        Assert.Equal(["B"], _calls);
    }

    /// <summary>
    /// No arguments arrive as null, one argument arrives as itself, and two arrive together as an
    /// array.
    /// </summary>
    public static TheoryData<object[], object?> Deliveries => new()
    {
        { [], null },
        { ["a"], "a" },
        { ["a", 2], new object[] { "a", 2 } },
    };

    /// <summary>
    /// One list collects from the string key and the number key, so every row must give the same
    /// value twice, once per channel.
    /// </summary>
    [Theory]
    [MemberData(nameof(Deliveries))]
    public void NamedAndNumberedChannelsDeliverNothingOneElementOrTheWholeList(object[] args, object? expected)
    {
        var received = new List<object?>();
        _center.On("x", received.Add);
        _center.On(7, received.Add);
        _center.Emit("x", args);
        _center.Emit(7, args);
        Assert.Equal([expected, expected], received);
    }

    /// <summary>
    /// Emissions to "y" and 2 must reach nobody. Off with a handler removes one of the two "x"
    /// registrations, so "once" arrives a single time, while Off(1) clears that whole key and
    /// "gone" is not delivered.
    /// </summary>
    [Fact]
    public void NamedAndNumberedChannelsKeepTheirOwnKeys()
    {
        var received = new List<object?>();
        Action<object?> handler = received.Add;
        _center.On("x", handler);
        _center.On("x", handler);
        _center.On(1, handler);
        _center.Emit("y", 1);
        _center.Emit(2, 1);
        _center.Off("x", handler);
        _center.Emit("x", "once");
        _center.Off(1);
        _center.Emit(1, "gone");
        Assert.Equal(["once"], received);
    }

    /// <summary>
    /// The handlers differ in access and parameter count to show what the scan accepts: the private
    /// and the protected internal method are registered, the one with two parameters is not.
    /// </summary>
    private class Subscriber
    {
        public readonly List<string> Calls = new();

        public void OnBase(Base _) => Calls.Add("base itself");

        private void OnPing(Ping _) => Calls.Add("ping");

        public void TwoParameters(Ping _, int __) => Calls.Add("two");

        protected internal void OnDerived(Derived _) => Calls.Add("derived");
    }

    private sealed class SubSubscriber : Subscriber
    {
        public void OnOwnPing(Ping _) => Calls.Add("own ping");
    }

    [Fact]
    public void ByObjectRegistrationTakesTheOneParameterHandlersOfTheObjectsOwnClass()
    {
        var subscriber = new Subscriber();
        _center.OnByObject<EventCenter.IEvent>(subscriber);
        _center.Emit(new Ping());
        _center.Emit(new Derived());
        // Scanned handlers are registered under their own parameter type, not under the type
        // argument of OnByObject, so an emission keyed by IEvent reaches none of them.
        _center.Emit<EventCenter.IEvent>(new Ping());
        Assert.Equal(["ping", "derived"], subscriber.Calls);

        // Removal must find the registrations that the scan made for this same object; the count
        // staying at 2 shows that OnPing is no longer called.
        _center.OffByObject<EventCenter.IEvent>(subscriber);
        _center.Emit(new Ping());
        Assert.Equal(2, subscriber.Calls.Count);
    }

    /// <summary>
    /// The scan covers only methods declared in the object's own class, so the inherited OnPing and
    /// OnDerived are left out. OnOwnPing answers the first Ping and is gone by the second.
    /// </summary>
    [Fact]
    public void ByObjectRegistrationIgnoresInheritedHandlersAndOnceFiresOnce()
    {
        var subscriber = new SubSubscriber();
        _center.OnceByObject<EventCenter.IEvent>(subscriber);
        _center.Emit(new Ping());
        _center.Emit(new Ping());
        _center.Emit(new Derived());
        Assert.Equal(["own ping"], subscriber.Calls);
    }

    /// <summary>
    /// Assert.Throws demands the exact exception type. A plain reflective Invoke would wrap the
    /// failure in a TargetInvocationException and fail here.
    /// </summary>
    [Fact]
    public void ByObjectHandlerFailurePropagatesUnwrapped()
    {
        var center = new EventCenter();
        center.OnByObject<EventCenter.IEvent>(new Thrower());
        var e = Assert.Throws<InvalidOperationException>(() => center.Emit(new Ping()));
        Assert.Equal("thrown", e.Message);
    }

    private sealed class Thrower
    {
        public void OnPing(Ping _) => throw new InvalidOperationException("thrown");
    }

    private sealed class Tap : EventCenter.IEvent;

    private void First(Tap _) => _calls.Add("first");

    private void Second(Tap _) => _calls.Add("second");

    private void Late(Tap _) => _calls.Add("late");

    /// <summary>
    /// The list is copied before it is cleared, since returning the shared list itself would hand
    /// back an empty one. Each result thus holds the calls of a single emission.
    /// </summary>
    private List<string> EmitAndTake()
    {
        _center.Emit(new Tap());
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
        _center.Off<Tap>(First);
        Assert.Empty(EmitAndTake());

        // The first half left nothing registered, so these four registrations start from an empty
        // key; after Off, one ordinary and one one-shot handler remain.
        _center.On<Tap>(First);
        _center.On<Tap>(First);
        _center.Once<Tap>(First);
        _center.Once<Tap>(First);
        _center.Off<Tap>(First);
        Assert.Equal(["first", "first"], EmitAndTake());
    }

    /// <summary>What an ordinary handler does during the first emission, and the calls of the first two emissions.</summary>
    public static TheoryData<string, string[], string[]> Reentry => new()
    {
        { "Off of a later handler", ["first", "late"], ["first"] },
        { "On of a new handler", ["first", "late"], ["first", "late", "second"] },
        { "Once of a new handler", ["first", "late", "second"], ["first", "late"] },
    };

    [Theory]
    [MemberData(nameof(Reentry))]
    public void ChangesMadeByAnOrdinaryHandlerDuringAnEmission(string change, string[] firstEmission, string[] secondEmission)
    {
        var done = false;
        _center.On<Tap>(e =>
        {
            First(e);
            // Limits the change to the first emission. Without this, the Once row would register
            // Second again during the second emission and it would be called there too.
            if (done) return;
            done = true;
            switch (change)
            {
                case "Off of a later handler": _center.Off<Tap>(Late); break;
                case "On of a new handler": _center.On<Tap>(Second); break;
                // Takes the "Once of a new handler" row, but also any row whose text matches no
                // case above, so new rows need their own case.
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
            // Turns endless recursion into a failed test: the sixth nested run throws, and the
            // exception passes out of EmitAndTake before the stack is exhausted.
            if (++depth > 5) throw new InvalidOperationException("recursed");
            _center.Emit(new Tap());
        });
        var calls = EmitAndTake();
        Assert.Equal(1, calls.Count(c => c == "once"));
        Assert.Equal(["late"], EmitAndTake());
    }

    [Fact]
    public void ALanguageChangeDoesNotReachHandlersOfItsBaseClass()
    {
        var reached = new List<string>();
        _center.On<LocalizedService.ILanguageEvent>(_ => reached.Add("base"));
        _center.On<LocalizedService.LanguageChangeEvent>(_ => reached.Add("exact"));
        _center.Emit(new LocalizedService.LanguageChangeEvent(SystemLanguage.English));
        Assert.Equal(["exact"], reached);
        // The key is the class named at the call, not the object's class.
        _center.Emit<LocalizedService.ILanguageEvent>(new LocalizedService.LanguageChangeEvent(SystemLanguage.English));
        Assert.Equal(["exact", "base"], reached);
    }

    [Fact]
    public void OffOfAWholeKey()
    {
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
        _center.On("x", seen.Add);
        _center.Emit("x");
        _center.Emit("x", a);
        _center.Emit("x", a, b);
        Assert.Null(seen[0]);
        Assert.Same(a, seen[1]);
        // IsType accepts only an exact object[], so the two arguments must arrive as one array
        // rather than as two deliveries.
        Assert.Equal(new object[] { a, b }, Assert.IsType<object[]>(seen[2]));

        _center.On(7, seen.Add);
        _center.Emit(7, b);
        Assert.Same(b, seen[3]);
        // The numbered channel writes to the same list, so its value sits at index 3; a count of 4
        // shows that the handler on "x" did not hear it as well.
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void AThrowingHandlerEndsTheEmissionAndTheFailureReachesTheCaller()
    {
        var fail = true;
        _center.On<Tap>(_ => { if (fail) throw new InvalidOperationException("boom"); });
        _center.On<Tap>(First);
        _center.Once<Tap>(Late);
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => _center.Emit(new Tap())).Message);
        Assert.Empty(_calls);
        fail = false;
        // The one-shot handler was neither called nor dropped.
        Assert.Equal(["first", "late"], EmitAndTake());
    }
}
