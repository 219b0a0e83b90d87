using TapTree.Engine.Platform;

namespace TapTree.Engine.Tests.Platform;

public sealed class InstanceLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taptree-lock-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void OneHolderAtATimeAndTheFolderIsFreeAgainOnceItLetsGo()
    {
        var folder = Path.Combine(_dir, "data");
        var first = InstanceLock.TryAcquire(folder);
        Assert.NotNull(first);
        Assert.True(File.Exists(Path.Combine(folder, InstanceLock.FileName)));
        Assert.Null(InstanceLock.TryAcquire(folder));
        // Another folder is not affected.
        using (var other = InstanceLock.TryAcquire(Path.Combine(_dir, "other"))) Assert.NotNull(other);

        first.Dispose();
        // The lock file is still there, as a killed holder leaves it: it does not block.
        using var next = InstanceLock.TryAcquire(folder);
        Assert.NotNull(next);
    }
}
