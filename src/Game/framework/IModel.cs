namespace Loom;

/// <summary>
/// A plain state holder that announces every change on its own event center. Created once by
/// <see cref="ModelService"/>; its constructor reads its stored values.
/// </summary>
public abstract partial class IModel : EventCenter
{
    /// <summary>Emits a <see cref="PropertyChangedEvent"/> unless the two values are the very same object.</summary>
    protected void Emit(string propertName, object? oldVaule, object? newVaule)
    {
        if (ReferenceEquals(oldVaule, newVaule)) return;
        Emit(new PropertyChangedEvent(propertName, oldVaule, newVaule));
    }
}
