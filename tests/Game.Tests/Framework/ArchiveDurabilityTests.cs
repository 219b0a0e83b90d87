using Loom;
using TapTree.Engine.Platform;

namespace TapTree.Game.Tests.Framework;

/// <summary>The archive's autosave as the disk sees it: written within the interval, and a refusing disk told once.</summary>
[Collection(AloneCollection.Name)]
public sealed class ArchiveDurabilityTests : IDisposable
{
    private readonly LoomRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static ArchiveService Archive => ArchiveService.Instance!;

    private string FilePath => Preferences.Shared.FilePath!;

    /// <summary>The archive's member in the file on disk now; -1 when it is not there.</summary>
    private int OnDisk(string key)
    {
        if (!File.Exists(FilePath)) return -1;
        var entry = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(FilePath))!["PlayerPrefsDataSource"]?["s"];
        return entry != null && System.Text.Json.Nodes.JsonNode.Parse((string)entry!)![key] is { } n ? (int)n : -1;
    }

    private void AutosaveAndWait(Func<bool> done)
    {
        _rig.Step(1f, 3);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline) Thread.Sleep(10);
    }

    [Fact]
    public void TheAutosaveWritesTheFileWithoutAnyExplicitSave()
    {
        _rig.Step();
        Archive.SetInt("TouchCount", 21);
        AutosaveAndWait(() => OnDisk("TouchCount") == 21);
        Assert.Equal(21, OnDisk("TouchCount"));

        Archive.SetInt("TouchCount", 22);
        AutosaveAndWait(() => OnDisk("TouchCount") == 22);
        Assert.Equal(22, OnDisk("TouchCount"));
    }

    [Fact]
    public void ADiskThatRefusesWritesIsToldOnceKeepsTheLastFileAndSavingResumesWhenItWorks()
    {
        _rig.Step();
        Archive.SetInt("TouchCount", 1);
        Archive.Save();
        // A folder where the file should go: every rename onto it fails, as a broken disk's writes do.
        var saved = File.ReadAllText(FilePath);
        File.Move(FilePath, FilePath + ".kept");
        Directory.CreateDirectory(FilePath);
        // Twelve seconds of frames, four autosaves: the toast, which lasts 3.5 s, must come up once and never again.
        var shown = 0;
        var waiting = 0;
        var up = false;
        for (var frame = 0; frame < 12 * 60; frame++)
        {
            if (frame % 60 == 0) Archive.SetInt("TouchCount", 2 + frame / 60);
            _rig.Step();
            var now = SystemToast.Showing == ArchiveService.CannotSaveMessage;
            if (now && !up) shown++;
            up = now;
            waiting = Math.Max(waiting, SystemToast.Waiting);
            if (frame % 60 == 0) Thread.Sleep(20);
        }
        Assert.NotNull(Preferences.Shared.SaveFailing);
        Assert.Equal((1, 0), (shown, waiting));

        Directory.Delete(FilePath);
        File.Move(FilePath + ".kept", FilePath);
        Assert.Equal(saved, File.ReadAllText(FilePath));
        Archive.SetInt("TouchCount", 6);
        AutosaveAndWait(() => Preferences.Shared.SaveFailing == null && OnDisk("TouchCount") == 6);
        Assert.Equal(6, OnDisk("TouchCount"));
    }
}
