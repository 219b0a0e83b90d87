using System.Runtime.CompilerServices;

namespace Loom;

/// <summary>
/// A plain state holder that announces every change on its own event center. Created once by
/// <see cref="ModelService"/>; its constructor reads its stored values.
/// </summary>
public abstract partial class IModel : EventCenter
{
    private PropertyChangedEvent? _lent;
    private int _lending;
    private object? _oldInt, _newInt, _oldFloat, _newFloat;

    /// <summary>Emits a <see cref="PropertyChangedEvent"/> unless the two values are the very same object.</summary>
    protected void Emit(string propertName, object? oldVaule, object? newVaule)
    {
        if (ReferenceEquals(oldVaule, newVaule)) return;
        Emit(new PropertyChangedEvent(propertName, oldVaule, newVaule));
    }

    /// <summary>
    /// Announces the set of an int property, also when the value did not change. The numbers travel in
    /// shared boxes, which never change; while only borrowing handlers listen, the event object is lent.
    /// </summary>
    protected void EmitSet(string propertName, int oldVaule, int newVaule)
    {
        if (!CanLend())
        {
            Emit(new PropertyChangedEvent(propertName, NumberBoxes.Of(oldVaule), NumberBoxes.Of(newVaule)));
            return;
        }
        Lend(propertName, Boxed(oldVaule, ref _oldInt), Boxed(newVaule, ref _newInt));
    }

    /// <summary>
    /// Announces the set of a float property, also when the value did not change: in fresh boxes, or,
    /// while only borrowing handlers listen, in the model's own boxes inside the lent event object.
    /// </summary>
    protected void EmitSet(string propertName, float oldVaule, float newVaule)
    {
        if (!CanLend())
        {
            Emit(new PropertyChangedEvent(propertName, oldVaule, newVaule));
            return;
        }
        Lend(propertName, Reboxed(oldVaule, ref _oldFloat), Reboxed(newVaule, ref _newFloat));
    }

    /// <summary>Not while a lent event is being handled: a set from inside a handler gets an event of its own.</summary>
    private bool CanLend() => _lending == 0 && OnlyBorrowers<PropertyChangedEvent>();

    private void Lend(string propertName, object oldVaule, object newVaule)
    {
        var e = _lent ??= new PropertyChangedEvent(propertName, oldVaule, newVaule);
        e.Reuse(propertName, oldVaule, newVaule);
        _lending++;
        try
        {
            Emit(e);
        }
        finally
        {
            _lending--;
        }
    }

    private static object Boxed(int value, ref object? own) =>
        NumberBoxes.TryShared(value, out var shared) ? shared : Reboxed(value, ref own);

    /// <summary>The model's own box of T holding the value; only borrowing handlers ever see it.</summary>
    private static object Reboxed<T>(T value, ref object? own) where T : struct
    {
        if (own == null) own = value;
        else Unsafe.Unbox<T>(own) = value;
        return own;
    }
}
