namespace Loom;

/// <summary>
/// Synchronous publish and subscribe on three channels: typed (keyed by the event class named at the
/// call), named (by string) and numbered (by int). Every model and panel is one, and so are the
/// services with events of their own. Main thread only.
/// </summary>
public partial class EventCenter
{
    private readonly EventCenter<Type> _TypeEvent;
    private readonly EventCenter<string> _StringEvent;
    private readonly EventCenter<int> _IntEvent;

    public EventCenter()
    {
        _TypeEvent = new EventCenter<Type>();
        _StringEvent = new EventCenter<string>();
        _IntEvent = new EventCenter<int>();
    }

    // ---- typed: dispatch by the exact class E, never by its bases or subclasses ----

    public void Emit<E>(E args) where E : IEvent => _TypeEvent.Deliver(typeof(E), args);

    public void On<E>(Action<E> handler) where E : IEvent => _TypeEvent.On(typeof(E), Listener.Of(handler));

    public void Once<E>(Action<E> handler) where E : IEvent => _TypeEvent.Once(typeof(E), Listener.Of(handler));

    /// <summary>
    /// Subscribes a handler that reads the event only while it is called: it keeps neither the event nor
    /// the values it carries. When every handler of E borrows, a sender may hand out one event object
    /// again and again (see <see cref="OnlyBorrowers{E}"/>). Removed with <see cref="Off{E}(Action{E})"/>.
    /// </summary>
    public void OnBorrowing<E>(Action<E> handler) where E : IEvent => _TypeEvent.On(typeof(E), Listener.Borrowing(handler));

    /// <summary>True when no handler of E, ordinary or one-shot, may keep what it is given.</summary>
    public bool OnlyBorrowers<E>() where E : IEvent => _TypeEvent.OnlyBorrowers(typeof(E));

    public void Off<E>(Action<E> handler) where E : IEvent => _TypeEvent.Off(typeof(E), handler);

    public void Off<E>() where E : IEvent => _TypeEvent.Off(typeof(E));

    // ---- named ----

    public void Emit(string eventName, params object[] args) => _StringEvent.Emit(eventName, args);

    public void On(string eventName, Action<object?> handler) => _StringEvent.On(eventName, handler);

    public void Once(string eventName, Action<object?> handler) => _StringEvent.Once(eventName, handler);

    public void Off(string eventName, Action<object?> handler) => _StringEvent.Off(eventName, handler);

    public void Off(string eventName) => _StringEvent.Off(eventName);

    // ---- numbered ----

    public void Emit(int eventNumber, params object[] args) => _IntEvent.Emit(eventNumber, args);

    public void On(int eventNumber, Action<object?> handler) => _IntEvent.On(eventNumber, handler);

    public void Once(int eventNumber, Action<object?> handler) => _IntEvent.Once(eventNumber, handler);

    public void Off(int eventNumber, Action<object?> handler) => _IntEvent.Off(eventNumber, handler);

    public void Off(int eventNumber) => _IntEvent.Off(eventNumber);

    // ---- by object: the handler operations declared by obj's own class ----

    /// <summary>Subscribes every operation of obj's class whose one parameter is a proper subclass of E.</summary>
    public void OnByObject<E>(object obj) where E : IEvent
    {
        foreach (var m in EventMethods.Of(obj.GetType(), typeof(E)))
            _TypeEvent.On(m.EventType, m.Bind(obj));
    }

    public void OnceByObject<E>(object obj) where E : IEvent
    {
        foreach (var m in EventMethods.Of(obj.GetType(), typeof(E)))
            _TypeEvent.Once(m.EventType, m.Bind(obj));
    }

    public void OffByObject<E>(object obj) where E : IEvent
    {
        foreach (var m in EventMethods.Of(obj.GetType(), typeof(E)))
            _TypeEvent.Off(m.EventType, m.Bind(obj).Callable);
    }

    /// <summary>Drops every handler of all three channels.</summary>
    public void Reset()
    {
        _TypeEvent.Reset();
        _StringEvent.Reset();
        _IntEvent.Reset();
    }
}
