namespace Loom;

/// <summary>
/// One registered handler: the callable the subscriber handed in, which decides sameness for
/// <c>Off</c> (same target and operation), and a boxed-value invoker built once at registration
/// so that an emission allocates nothing. A borrowing handler has promised to read the event only
/// while it is called, keeping neither the event nor its values.
/// </summary>
public readonly struct Listener
{
    private readonly Delegate _callable;
    private readonly Action<object?> _invoke;
    private readonly bool _borrows;

    public Listener(Delegate callable, Action<object?> invoke, bool borrows = false)
    {
        _callable = callable;
        _invoke = invoke;
        _borrows = borrows;
    }

    public Delegate Callable => _callable;

    public bool Borrows => _borrows;

    public static Listener Of(Action<object?> handler) => new(handler, handler);

    public static Listener Of<TArg>(Action<TArg> handler) => new(handler, value => handler((TArg)value!));

    public static Listener Borrowing<TArg>(Action<TArg> handler) => new(handler, value => handler((TArg)value!), borrows: true);

    /// <summary>Delegates compare equal when their targets and operations are the same.</summary>
    public bool IsSameAs(Delegate callable) => _callable.Equals(callable);

    public void Invoke(object? value) => _invoke(value);
}
