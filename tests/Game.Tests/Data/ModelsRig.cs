using Loom;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Data;

/// <summary>
/// A fresh headless host with an empty preference store and a local date the test sets. A restart
/// writes the archive, drops the archive and the models, and loads them again from the store.
/// </summary>
public sealed class ModelsRig : IDisposable
{
    private readonly LoomRig _loom = new();
    private readonly Func<DateTime> _systemNow = LocalCalendar.Now;

    public ModelsRig() => LocalCalendar.Now = () => Now;

    public DateTime Now { get; set; } = new(2024, 3, 5, 10, 0, 0);

    public ArchiveService Archive => ArchiveService.Instance!;

    /// <summary>The archive's stored text in the preference store.</summary>
    public string Stored => Preferences.Shared.GetString("PlayerPrefsDataSource", "<none>");

    public T Model<T>() where T : IModel => ModelService.Instance!.GetModel<T>();

    public void Restart()
    {
        Archive.Save();
        ArchiveService.Dispose();
        ModelService.Dispose();
        _loom.Step();
    }

    public void Dispose()
    {
        LocalCalendar.Now = _systemNow;
        _loom.Dispose();
    }
}
