namespace Loom;

/// <summary>
/// One registered handler: the callable the subscriber handed in, which decides sameness for
/// <c>Off</c> (same target and operation), and a boxed-value invoker built once at registration
/// so that an emission allocates nothing.
/// </summary>
public readonly struct Listener
{
    private readonly Delegate _callable;
    private readonly Action<object?> _invoke;

    public Listener(Delegate callable, Action<object?> invoke)
    {
        _callable = callable;
        _invoke = invoke;
    }

    public Delegate Callable => _callable;

    public static Listener Of(Action<object?> handler) => new(handler, handler);

    public static Listener Of<TArg>(Action<TArg> handler) => new(handler, value => handler((TArg)value!));

    /// <summary>Delegates compare equal when their targets and operations are the same.</summary>
    public bool IsSameAs(Delegate callable) => _callable.Equals(callable);

    public void Invoke(object? value) => _invoke(value);
}
