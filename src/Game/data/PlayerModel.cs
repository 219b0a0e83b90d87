using System.Runtime.CompilerServices;
using Loom;

/// <summary>
/// What the five player models share: every assignment announces itself, and once the stored values
/// have been read, every announcement saves the whole model into the archive's document.
/// </summary>
public abstract class PlayerModel : IModel
{
    protected static ArchiveService Archive =>
        ArchiveService.Instance ?? throw new InvalidOperationException("The archive is gone: the application is quitting");

    /// <summary>Writes every property into the archive under its key.</summary>
    public abstract void Save();

    /// <summary>Stores the value and announces it, on every assignment, also when the value did not change.</summary>
    protected void Assign<T>(ref T field, T value, [CallerMemberName] string property = "") where T : struct
    {
        var old = field;
        field = value;
        if (typeof(T) == typeof(int)) EmitSet(property, Unsafe.As<T, int>(ref old), Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(float)) EmitSet(property, Unsafe.As<T, float>(ref old), Unsafe.As<T, float>(ref value));
        else Emit(property, old, value);
    }

    /// <summary>The last step of construction: the reads before it announce to no one and save nothing.</summary>
    protected void SaveOnEveryChange() => OnBorrowing<PropertyChangedEvent>(OnPropertyChanged);

    private void OnPropertyChanged(PropertyChangedEvent e) => Save();
}
