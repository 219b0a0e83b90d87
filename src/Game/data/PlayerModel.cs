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
        // For a struct T the runtime tests these without boxing.
        if (old is int oldInt && value is int newInt) EmitSet(property, oldInt, newInt);
        else if (old is float oldFloat && value is float newFloat) EmitSet(property, oldFloat, newFloat);
        else Emit(property, old, value);
    }

    /// <summary>The last step of construction: the reads before it announce to no one and save nothing.</summary>
    protected void SaveOnEveryChange() => OnBorrowing<PropertyChangedEvent>(OnPropertyChanged);

    private void OnPropertyChanged(PropertyChangedEvent e) => Save();
}
