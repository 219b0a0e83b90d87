/*
 * Exercises the static Log and the data folder that holds its file and the shared preferences.
 * DataFolder.Use sets the persistent path, the log file and Preferences.Shared together; the tests
 * write through those statics, close the log and read the files back. Other tests cover the
 * console levels, moving a large log aside, and listeners or disks that fail. Since this state is
 * shared by the whole process, each test or Dispose puts back what it changed.
 */
using TapTree.Engine.Platform;

namespace TapTree.Engine.Tests.Platform;

public sealed class LogAndDataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taptree-data-").FullName;
    private readonly string _savedData = AppInfo.PersistentDataPath;
    private readonly Preferences _savedPrefs = Preferences.Shared;

    public void Dispose()
    {
        // The log is closed before its folder is deleted, so no open file is left inside it.
        Log.CloseFile();
        AppInfo.PersistentDataPath = _savedData;
        Preferences.Shared = _savedPrefs;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void TheDataFolderHoldsTheLogAndThePreferences()
    {
        var folder = Path.Combine(_dir, "nested", "data");
        DataFolder.Use(folder);
        Assert.Equal(folder, AppInfo.PersistentDataPath);

        Log.Info("数据保存成功");
        Log.Warning("文件名错误:x");
        Log.Error("加载广告错误!");
        Preferences.Shared.SetString("CurLang", "English");
        Preferences.Shared.Save();
        Log.CloseFile();

        var lines = File.ReadAllLines(Path.Combine(folder, DataFolder.LogFile));
        // Only the end of each line is compared, which leaves whatever stands before the level tag
        // free to change.
        Assert.Contains(lines, l => l.EndsWith("[INFO] 数据保存成功", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("[WARN] 文件名错误:x", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("[ERROR] 加载广告错误!", StringComparison.Ordinal));
        // A new store is opened on the file, so the value must have reached the disk and not just
        // the shared instance.
        Assert.Equal("English", new Preferences(Path.Combine(folder, DataFolder.PreferencesFile)).GetString("CurLang"));
    }

    [Fact]
    public void TheConsoleGetsLinesFromItsLevelUpAndErrorsOnTheErrorStream()
    {
        // The console streams and the level belong to the whole process, so they are restored in
        // the finally block even when a call throws.
        var (savedOut, savedErr, savedLevel) = (Console.Out, Console.Error, Log.ConsoleLevel);
        var output = new StringWriter();
        var errors = new StringWriter();
        try
        {
            Console.SetOut(output);
            Console.SetError(errors);
            // With the level at Warning, the Info line is dropped, the warning goes to standard
            // output and the error to the error stream.
            Log.ConsoleLevel = LogLevel.Warning;
            Log.Info("quiet");
            Log.Warning("heads up");
            Log.Error("broken");
        }
        finally
        {
            Console.SetOut(savedOut);
            Console.SetError(savedErr);
            Log.ConsoleLevel = savedLevel;
        }
        Assert.DoesNotContain("quiet", output.ToString());
        Assert.Contains("[WARN] heads up", output.ToString());
        Assert.Contains("[ERROR] broken", errors.ToString());
    }

    [Fact]
    public void ALogFileGrownTooLargeIsMovedAsideAtStart()
    {
        var path = Path.Combine(_dir, DataFolder.LogFile);
        var saved = Log.MaxFileBytes;
        try
        {
            // The limit is checked when a file is opened: 150 bytes exceed 100, so the old content
            // moves to ".old" and a new file begins. That file then holds one short line, stays
            // under the limit, and the second open appends to it.
            Log.MaxFileBytes = 100;
            File.WriteAllText(path, new string('x', 150));
            Log.OpenFile(path);
            Log.Info("fresh start");
            Log.CloseFile();
            Assert.Equal(new string('x', 150), File.ReadAllText(path + ".old"));
            Assert.EndsWith("[INFO] fresh start", File.ReadAllText(path).TrimEnd());

            Log.OpenFile(path); // small enough: appended to
            Log.Info("again");
            Log.CloseFile();
            Assert.Contains("fresh start", File.ReadAllText(path));
        }
        finally
        {
            Log.MaxFileBytes = saved;
        }
    }

    [Fact]
    public void AFailingListenerDoesNotBreakTheCodeThatLogs()
    {
        var after = new List<string>();
        // The exception must neither reach the code that calls Log.Info nor keep the line from the
        // other listener.
        using var bad = Log.Listen((_, _) => throw new InvalidOperationException("listener bug"));
        using var good = Log.Listen((_, text) => after.Add(text));
        Log.Info("still fine");
        Assert.Contains("still fine", after);
    }

    /// <summary>/dev/full refuses every write with "No space left on device", as a full disk does.</summary>
    [SkippableFact]
    public void ALogFileThatCannotBeWrittenNeverFailsTheCallerAndSaysSoOnce()
    {
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full");
        var (savedOut, savedErr) = (Console.Out, Console.Error);
        var errors = new StringWriter();
        var heard = new List<string>();
        using var listener = Log.Listen((_, text) => heard.Add(text));
        try
        {
            Console.SetOut(new StringWriter());
            Console.SetError(errors);
            Log.OpenFile("/dev/full");
            // Each of these writes fails, yet no call may throw and the twenty failures may give
            // only one complaint.
            for (var i = 0; i < 20; i++) Log.Info("line " + i);
            // A folder cannot be made under a plain file.
            File.WriteAllText(Path.Combine(_dir, "plain"), "");
            // The parent "plain" is a file, so creating the folder fails; OpenFile has to survive
            // that as well.
            Log.OpenFile(Path.Combine(_dir, "plain", "sub", "game.log"));
            Log.Info("after a folder that cannot be made");
        }
        finally
        {
            Console.SetOut(savedOut);
            Console.SetError(savedErr);
        }
        // Twenty numbered lines and the one after the second open make 21. Listeners get their
        // lines although the file fails, and the complaint itself is not sent to them.
        Assert.Equal(21, heard.Count);
        // Filtering by path leaves out any complaint about the second file, which would spoil the
        // count.
        var complaints = errors.ToString().Split('\n').Where(l => l.Contains("/dev/full", StringComparison.Ordinal)).ToList();
        Assert.Single(complaints);
        Assert.Contains("cannot be written", complaints[0]);

        var path = Path.Combine(_dir, "good.log");
        // Opening a writable file must end the failed state, or the log would stay silent for the
        // rest of the run.
        Log.OpenFile(path);
        Log.Info("written again");
        Log.CloseFile();
        Assert.Contains("written again", File.ReadAllText(path));
    }
}
