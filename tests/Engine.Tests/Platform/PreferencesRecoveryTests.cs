/*
 * Each test writes a preferences file, damages it or blocks its saving, and then opens a new
 * Preferences on the same path, because loading and recovery happen in the constructor. Three
 * kinds of file matter: the main file, its ".bak" with the previous save, and "unreadable-*"
 * copies of what could not be read. The listener is attached before any store is opened, so the
 * messages of loading are caught as well. Failing disks are imitated through the static
 * AtomicFile.BeforeReplace hook, which Dispose clears.
 */
using TapTree.Engine.Platform;

namespace TapTree.Engine.Tests.Platform;

/// <summary>
/// What the store does with files the world breaks: cut short, overwritten with noise, of the wrong
/// shape, with one bad entry; the backup generation it falls back to; a disk that refuses writes.
/// </summary>
public sealed class PreferencesRecoveryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taptree-recovery-").FullName;
    /// <summary>
    /// A background save may log from another thread, so this list is read and written only under
    /// its own lock.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> _logged = new();
    private readonly IDisposable _listener;

    public PreferencesRecoveryTests() => _listener = Log.Listen((level, text) => { lock (_logged) _logged.Add((level, text)); });

    private string FilePath => Path.Combine(_dir, "preferences.json");

    private string BackupPath => FilePath + ".bak";

    public void Dispose()
    {
        // The hook is static; left in place, it would make saves in later tests fail.
        AtomicFile.BeforeReplace = null;
        _listener.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Two saves: the backup holds the first generation, the file the second.</summary>
    private void SaveTwoGenerations()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetString("zq_userid", "u-7");
        prefs.SetString("PlayerPrefsDataSource", "{\"Money\":10}");
        prefs.SetInt("RateMe", 1);
        prefs.Save();
        // Only this value differs between the generations, so later tests can tell by it which
        // file was read: 10 means the backup, 20 the main file.
        prefs.SetString("PlayerPrefsDataSource", "{\"Money\":20}");
        prefs.Save();
    }

    /// <summary>
    /// Returns a copy made under the lock, so the caller can search it while other lines are still
    /// arriving.
    /// </summary>
    private List<string> Errors() { lock (_logged) return _logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList(); }

    [Fact]
    public void EverySaveKeepsThePreviousGenerationAsTheBackup()
    {
        SaveTwoGenerations();
        Assert.Equal("{\"Money\":20}", new Preferences(FilePath).GetString("PlayerPrefsDataSource"));
        // The backup has the same format as the main file, so a store can be opened on it
        // directly.
        Assert.Equal("{\"Money\":10}", new Preferences(BackupPath).GetString("PlayerPrefsDataSource"));
    }

    /// <summary>
    /// Each function turns the bytes of a good file into the damaged ones. The array and the string
    /// are valid JSON but not an object, and an empty file counts as broken, not as an empty store.
    /// The fixed seed gives the same noise on each run.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenFiles => new()
    {
        { "cut in half", b => b[..(b.Length / 2)] },
        { "random bytes", _ => new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 600) },
        { "an array", _ => "[1,2,3]"u8.ToArray() },
        { "empty", _ => [] },
        { "a string", _ => "\"hello\""u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileIsSetAsideWholeAndTheBackupIsUsed(string what, Func<byte[], byte[]> damage)
    {
        SaveTwoGenerations();
        var broken = damage(File.ReadAllBytes(FilePath));
        File.WriteAllBytes(FilePath, broken);

        var prefs = new Preferences(FilePath);
        Assert.Equal("u-7", prefs.GetString("zq_userid"));
        // The second generation is lost with the broken file, so the value is 10 and not 20.
        Assert.Equal("{\"Money\":10}", prefs.GetString("PlayerPrefsDataSource"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "preferences.json.unreadable-*"));
        // Bytes are compared and not text, since the random case is not valid text and decoding
        // could hide a difference.
        Assert.True(broken.AsSpan().SequenceEqual(File.ReadAllBytes(aside)), $"the {what} file is kept as it was");
        Assert.Contains(Errors(), e => e.Contains("backup", StringComparison.Ordinal) && e.Contains("unreadable", StringComparison.Ordinal));

        // The next save writes a good file and keeps the good backup: the broken one never becomes the backup.
        prefs.Save();
        Assert.Equal("{\"Money\":10}", new Preferences(BackupPath).GetString("PlayerPrefsDataSource"));
        Assert.Equal("u-7", new Preferences(FilePath).GetString("zq_userid"));
    }

    [Fact]
    public void AFileCutShortWithNoBackupKeepsTheEntriesBeforeTheCut()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetString("a_first", "kept");
        // The long value is written last, so cutting 200 characters from the end lands inside its
        // 400 and leaves the first entry whole.
        prefs.SetString("z_last", new string('x', 400));
        // A single save has no earlier generation to keep, so there is no backup to fall back on
        // and the readable start of the file has to serve.
        prefs.Save();
        var text = File.ReadAllText(FilePath);
        File.WriteAllText(FilePath, text[..(text.Length - 200)]);

        var again = new Preferences(FilePath);
        Assert.Equal("kept", again.GetString("a_first"));
        Assert.False(again.HasKey("z_last"));
        Assert.Contains(Errors(), e => e.Contains("no readable backup", StringComparison.Ordinal));
    }

    /// <summary>
    /// A good entry is an object naming its kind: "i" with a whole number, "f" with a number
    /// written as text, or "s" with text. Each case breaks that, by its shape, by a value that does
    /// not fit the kind, or by naming no kind.
    /// </summary>
    public static TheoryData<string> BadEntries => new()
    {
        "5",
        "\"text\"",
        "{\"i\":1.5}",
        "{\"i\":\"7\"}",
        "{\"f\":\"abc\"}",
        "{\"s\":5}",
        "{}",
        "[1,2,3]",
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void OneUnreadableEntryIsSetAsideAloneAndTheRestKept(string entry)
    {
        // The bad entry stands between two good ones, so reading has to go on past it and not just
        // stop there.
        File.WriteAllText(FilePath, "{\"zq_userid\":{\"s\":\"u-9\"},\"PlayerPrefsDataSource\":" + entry + ",\"bgm_volume\":{\"f\":\"0.5\"}}");

        var prefs = new Preferences(FilePath);
        Assert.Equal("u-9", prefs.GetString("zq_userid"));
        Assert.Equal(0.5f, prefs.GetFloat("bgm_volume"));
        Assert.False(prefs.HasKey("PlayerPrefsDataSource"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "preferences.json.unreadable-*"));
        // The copy holds only the bad entry under its own key with its text unchanged, for example
        // {"PlayerPrefsDataSource":{"i":1.5}}.
        Assert.Equal("{\"PlayerPrefsDataSource\":" + entry + "}", File.ReadAllText(aside));
        Assert.Contains(Errors(), e => e.Contains("\"PlayerPrefsDataSource\"", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnreadableEntryIsTakenFromTheBackupWhenItIsGoodThere()
    {
        SaveTwoGenerations();
        // Only this entry is bad in the main file, so the backup supplies this one value, the 10
        // of the first generation.
        File.WriteAllText(FilePath, "{\"zq_userid\":{\"s\":\"u-7\"},\"PlayerPrefsDataSource\":5}");
        var prefs = new Preferences(FilePath);
        Assert.Equal("{\"Money\":10}", prefs.GetString("PlayerPrefsDataSource"));
        Assert.Contains(Errors(), e => e.Contains("the backup's value is used", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingFileWithABackupAsACrashBetweenTheTwoMovesLeavesItReadsTheBackup()
    {
        SaveTwoGenerations();
        // With the main file gone, the store must look for a backup before it decides to start
        // empty.
        File.Delete(FilePath);
        Assert.Equal("{\"Money\":10}", new Preferences(FilePath).GetString("PlayerPrefsDataSource"));
    }

    [Fact]
    public void AFailingSaveWarnsOnceKeepsTheLastGoodFileAndSavesAgainOnceWritingWorks()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetInt("TouchCount", 1);
        prefs.Save();
        // The hook runs once the new content is ready and before it replaces the target, so
        // throwing here fails each save while the file on disk stays as it was.
        AtomicFile.BeforeReplace = _ => throw new IOException("No space left on device");
        for (var i = 2; i <= 5; i++)
        {
            prefs.SetInt("TouchCount", i);
            prefs.Save();
        }
        Assert.Equal("No space left on device", prefs.SaveFailing);
        // Four saves fail in the loop, but the error is logged only for the first of them.
        Assert.Single(Errors(), e => e.Contains("could not be saved", StringComparison.Ordinal));
        Assert.Equal(1, new Preferences(FilePath).GetInt("TouchCount"));
        // A failed save must also remove its temporary file, or a full disk would collect one for
        // each attempt.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        AtomicFile.BeforeReplace = null;
        // No value is set before this save. The earlier changes still count as unsaved, so the
        // last one, 5, is written now.
        prefs.Save();
        Assert.Null(prefs.SaveFailing);
        Assert.Equal(5, new Preferences(FilePath).GetInt("TouchCount"));
        lock (_logged) Assert.Contains(_logged, l => l.Text.Contains("saved to", StringComparison.Ordinal) && l.Text.Contains("again", StringComparison.Ordinal));
    }

    [Fact]
    public void ABackgroundSaveReachesTheDiskAndAnUnchangedStoreQueuesNothing()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetInt("TouchCount", 21);
        prefs.SaveInBackground();
        // The save runs on another thread, so the test waits for the file to appear, ten seconds
        // at most.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(FilePath) && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Thread.Sleep(50);
        Assert.Equal(21, new Preferences(FilePath).GetInt("TouchCount"));

        // Setting the same value again changes nothing, so there is nothing to write.
        var written = File.GetLastWriteTimeUtc(FilePath);
        prefs.SetInt("TouchCount", 21);
        AtomicFile.BeforeReplace = _ => throw new InvalidOperationException("nothing should be written");
        prefs.Save();
        Assert.Equal(written, File.GetLastWriteTimeUtc(FilePath));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AStoreOnAReadOnlyFolderSaysAtStartThatNothingWillBeKept()
    {
        Skip.If(Environment.UserName == "root", "root writes into any folder whatever its mode; the read-only file system case runs in the end-to-end tests");
        File.WriteAllText(FilePath, "{\"zq_userid\":{\"s\":\"u-1\"}}");
        // Without the write permission the existing file can still be read, but no new file can be
        // created beside it.
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var prefs = new Preferences(FilePath);
            Assert.Equal("u-1", prefs.GetString("zq_userid"));
            // No save has been requested yet, so the store must find out while opening that it
            // cannot write.
            Assert.NotNull(prefs.SaveFailing);
            lock (_logged) Assert.Contains(_logged, l => l.Text.Contains("nothing will be kept", StringComparison.Ordinal));
        }
        finally
        {
            // Write permission has to come back before Dispose, which could not delete the
            // folder's content without it.
            File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
