/*
 * Checks on real files in a temporary folder that new files and folders get owner-only modes, and
 * that existing ones with wider modes are cut back. One test restricts first and then creates; the
 * other sets modes by hand, narrows the tree, and compares the returned paths and the modes on
 * disk. xUnit builds a new instance per test, so each works in its own folder, deleted in Dispose.
 */
using System.Runtime.Versioning;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Tests.Platform;

[UnsupportedOSPlatform("windows")]
public sealed class PrivateFilesTests : IDisposable
{
    /// <summary>
    /// A folder needs the execute bit to be entered, so folders expect octal 700 where files expect
    /// 600.
    /// </summary>
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode File600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly string _dir = Directory.CreateTempSubdirectory("taptree-private-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AfterRestrictingWhatTheProcessCreatesIsTheOwnersAlone()
    {
        PrivateFiles.RestrictNewFiles();
        var folder = Path.Combine(_dir, "archive", "slots");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "slot1.json"), "{}");
        using (new FileStream(Path.Combine(_dir, "events.jsonl"), FileMode.Append)) { }

        Assert.Equal(Folder, File.GetUnixFileMode(Path.Combine(_dir, "archive")));
        Assert.Equal(Folder, File.GetUnixFileMode(folder));
        Assert.Equal(File600, File.GetUnixFileMode(Path.Combine(folder, "slot1.json")));
        Assert.Equal(File600, File.GetUnixFileMode(Path.Combine(_dir, "events.jsonl")));
    }

    [Fact]
    public void NarrowingTakesOthersRightsAndNamesOnlyWhatItChanged()
    {
        var wide = Path.Combine(_dir, "wide");
        var nested = Path.Combine(wide, "nested");
        Directory.CreateDirectory(nested);
        File.WriteAllText(Path.Combine(nested, "preferences.json"), "{}");
        File.WriteAllText(Path.Combine(wide, "private.log"), "");
        File.SetUnixFileMode(_dir, Folder);
        File.SetUnixFileMode(wide, Folder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(nested, Folder);
        File.SetUnixFileMode(Path.Combine(nested, "preferences.json"), File600 | UnixFileMode.OtherRead | UnixFileMode.OtherWrite);
        File.SetUnixFileMode(Path.Combine(wide, "private.log"), File600);

        var narrowed = PrivateFiles.Narrow(_dir);

        // The root, nested and private.log already had owner-only modes, so just two paths come
        // back; sorting makes the check independent of the order returned.
        Assert.Equal([wide, Path.Combine(nested, "preferences.json")], narrowed.Order());
        Assert.Equal(Folder, File.GetUnixFileMode(wide));
        Assert.Equal(File600, File.GetUnixFileMode(Path.Combine(nested, "preferences.json")));
        // A second pass finds nothing left to change.
        Assert.Empty(PrivateFiles.Narrow(_dir));
    }
}
