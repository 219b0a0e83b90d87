/*
 * Runs FileHelper against the real file system, inside a temporary folder with a unique name so
 * that tests running side by side do not collide. xUnit constructs and disposes the class around
 * each test, so every test starts with an empty folder that is deleted with its contents.
 */
using Loom;

namespace TapTree.Game.Tests.Framework;

public sealed class FileHelperTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "filehelper-" + Guid.NewGuid().ToString("N"));

    public FileHelperTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void ReadFileOfAMissingPathGivesNoBytes() => Assert.Empty(FileHelper.ReadFile(Path.Combine(_root, "missing.bin")));

    [Fact]
    public void ReadFileReturnsTheBytesAndLeavesTheFileAsItWas()
    {
        var path = Path.Combine(_root, "data.bin");
        byte[] bytes = [1, 2, 3, 250];
        File.WriteAllBytes(path, bytes);
        // Taken after the setup write, so that a read which also touched the file could show up as
        // a later time.
        var stamp = File.GetLastWriteTimeUtc(path);
        Assert.Equal(bytes, FileHelper.ReadFile(path));
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void CreateDirectoryMakesTheFoldersAboveTheFileName()
    {
        var path = Path.Combine(_root, "a", "b", "clip.mp4");
        FileHelper.CreateDirectory(path);
        Assert.True(Directory.Exists(Path.Combine(_root, "a", "b")));
        Assert.False(Directory.Exists(path));
        // An empty path names no folder; the call has to return without throwing.
        FileHelper.CreateDirectory("");
    }

    [Fact]
    public void CreatFileReplacesTheFileWholeRatherThanRewritingItInPlace()
    {
        var path = Path.Combine(_root, "archive.json");
        File.WriteAllText(path, "old content");
        // A reader that opened the old file keeps seeing it all: the new bytes went to another file
        // that took its place. Truncating and rewriting in place would show the reader the new bytes.
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        FileHelper.CreatFile(path, "new"u8.ToArray());
        Assert.Equal("old content", new StreamReader(reader).ReadToEnd());
        Assert.Equal("new", File.ReadAllText(path));
        // With a single name left in the folder, whatever file the new bytes were first written to
        // must have been moved, not copied and left behind.
        Assert.Equal(["archive.json"], Directory.GetFiles(_root).Select(Path.GetFileName));
    }
}
