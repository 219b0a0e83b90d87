/*
 * Checks the ordinary life of a Preferences store: typed values, deletion, restarts, interrupted
 * and overlapping saves, and corrupt files. A restart is imitated by opening a second Preferences
 * on the same path, which sees only what Save put on disk. The static AtomicFile.BeforeReplace
 * hook lets a test fail or hold a save just before the new file takes the old one's place. Errors
 * are collected from the log, because Save reports a failed write there and does not throw.
 */
using System.Globalization;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taptree-prefs-").FullName;
    private readonly List<string> _errors = new();
    private readonly IDisposable _listener;

    public PreferencesTests() =>
        _listener = Log.Listen((level, text) => { if (level == LogLevel.Error) _errors.Add(text); });

    private string FilePath => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        // Other tests save through the same static hook, so it must not outlive this one.
        AtomicFile.BeforeReplace = null;
        _listener.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void ValuesSurviveARestartWithTheirKinds()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetString("zq_userid", "u-42 \"quoted\" 中文");
        prefs.SetInt("RateMe", 1);
        prefs.SetInt("LotteryCount", -7);
        prefs.SetFloat("bgm_volume", 0.35f);
        prefs.Save();

        var again = new Preferences(FilePath);
        Assert.Equal("u-42 \"quoted\" 中文", again.GetString("zq_userid"));
        Assert.Equal(1, again.GetInt("RateMe"));
        Assert.Equal(-7, again.GetInt("LotteryCount"));
        // The comparison is exact, so the text stored for a float has to give back the very same
        // value.
        Assert.Equal(0.35f, again.GetFloat("bgm_volume"));
        // A key read as another kind gives the default, as does a missing key.
        Assert.Equal(9, again.GetInt("bgm_volume", 9));
        Assert.Equal("none", again.GetString("RateMe", "none"));
        Assert.Equal(1.5f, again.GetFloat("missing", 1.5f));
        Assert.True(again.HasKey("RateMe"));
    }

    [Fact]
    public void FloatsAreWrittenTheSameUnderAnyCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma. Saving under it and reading under the invariant
            // culture shows that the file does not follow the current culture: "0,125" would not
            // come back as 0.125.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var prefs = new Preferences(FilePath);
            prefs.SetFloat("sfx_volume", 0.125f);
            prefs.Save();
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(0.125f, new Preferences(FilePath).GetFloat("sfx_volume"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void DeletingKeysIsSavedToo()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        prefs.Save();
        // Deleting a key must mark the store as changed, or the following Save would have nothing
        // to write and the key would return.
        prefs.DeleteKey("a");
        prefs.Save();
        var again = new Preferences(FilePath);
        Assert.False(again.HasKey("a"));
        Assert.True(again.HasKey("b"));
        // The store saved here is empty, but it is a valid file. The next load must accept it as
        // it is and not bring "b" back from the backup.
        again.DeleteAll();
        again.Save();
        Assert.False(new Preferences(FilePath).HasKey("b"));
    }

    [Fact]
    public void ACrashBetweenTheTemporaryWriteAndTheRenameKeepsThePreviousContent()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetString("PlayerPrefsDataSource", "{\"Money\":10}");
        prefs.Save();
        var before = File.ReadAllText(FilePath);

        prefs.SetString("PlayerPrefsDataSource", "{\"Money\":99}");
        // At this point the new content exists only in the temporary file, so the exception stands
        // for a crash before the rename.
        AtomicFile.BeforeReplace = _ => throw new IOException("power lost");
        prefs.Save();
        AtomicFile.BeforeReplace = null;

        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal("{\"Money\":10}", new Preferences(FilePath).GetString("PlayerPrefsDataSource"));
        Assert.Contains(_errors, e => e.Contains("power lost", StringComparison.Ordinal));
        // The failed save is still pending and goes through next time.
        prefs.Save();
        Assert.Equal("{\"Money\":99}", new Preferences(FilePath).GetString("PlayerPrefsDataSource"));
    }

    [Fact]
    public void ASlowSaveCannotLandAfterANewerOne()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetInt("Money", 1);
        using var firstWriteReady = new ManualResetEventSlim();
        using var releaseFirstWrite = new ManualResetEventSlim();
        var calls = 0;
        // Only the first write stops here: it signals that its content is ready and waits to be
        // released. Later writes return at once, and Interlocked keeps the count right when two
        // threads arrive together.
        AtomicFile.BeforeReplace = _ =>
        {
            if (Interlocked.Increment(ref calls) != 1) return;
            firstWriteReady.Set();
            releaseFirstWrite.Wait(TimeSpan.FromSeconds(10));
        };
        var older = new Thread(prefs.Save);
        older.Start();
        // The value may change only after the older save has its content, 1, ready to go in;
        // otherwise it could pick up the 2 as well and the test would prove nothing.
        Assert.True(firstWriteReady.Wait(TimeSpan.FromSeconds(10)));
        prefs.SetInt("Money", 2);
        var newer = new Thread(prefs.Save);
        newer.Start();
        Thread.Sleep(100); // the newer save is now waiting its turn, or (if it could) already done
        // If saves did not take turns, the newer one would already have written 2 and the older
        // would now replace it with 1.
        releaseFirstWrite.Set();
        older.Join();
        newer.Join();
        Assert.Equal(2, new Preferences(FilePath).GetInt("Money"));
    }

    [Fact]
    public void ATemporaryFileLeftByAnInterruptedWriteIsIgnoredAndCleanedUp()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetInt("TreeLevel", 3);
        prefs.Save();
        var leftover = FilePath + ".4242.deadbeef.tmp";
        // The leftover is cut off in the middle of an entry, as an interrupted write leaves it.
        // The level of 3 shows that the main file was read.
        File.WriteAllText(leftover, "{\"TreeLevel\":{\"i\":");

        var again = new Preferences(FilePath);
        Assert.Equal(3, again.GetInt("TreeLevel"));
        Assert.False(File.Exists(leftover));
        // Clearing away a leftover is routine and must not be logged as an error.
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The first two texts are not complete JSON. The last two are, but their only entry is bad, so
    /// the entry set aside under its key reads the same as the whole file.
    /// </summary>
    [Theory]
    [InlineData("{\"TreeLevel\":{\"i\":")]
    [InlineData("not json at all")]
    [InlineData("{\"TreeLevel\":{\"i\":1.5}}")]
    [InlineData("{\"TreeLevel\":{\"f\":\"abc\"}}")]
    public void ACorruptFileIsKeptAsideAndTheStoreStartsEmpty(string corrupt)
    {
        File.WriteAllText(FilePath, corrupt);
        var prefs = new Preferences(FilePath);
        Assert.False(prefs.HasKey("TreeLevel"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.unreadable-*"));
        Assert.Equal(corrupt, File.ReadAllText(aside));
        Assert.Contains(_errors, e => e.Contains("unreadable", StringComparison.Ordinal));

        prefs.SetInt("TreeLevel", 1);
        prefs.Save();
        Assert.Equal(1, new Preferences(FilePath).GetInt("TreeLevel"));
        // A later save must leave the copy alone, since it is the only record of the unreadable
        // content.
        Assert.Equal(corrupt, File.ReadAllText(aside));
    }

    [Fact]
    public void AnInMemoryStoreNeverTouchesTheDisk()
    {
        // A null path makes a store without a file: Save does nothing and does not fail, and the
        // values stay readable in memory.
        var prefs = new Preferences(null);
        prefs.SetInt("x", 1);
        prefs.Save();
        Assert.Equal(1, prefs.GetInt("x"));
        Assert.Empty(Directory.GetFiles(_dir));
    }
}
