/*
 * Checks that DeviceIdentity.ForFolder turns a folder path into a steady id of 32 lowercase hex
 * digits that does not give away the machine's own id.
 */
using TapTree.Engine.Platform;

namespace TapTree.Engine.Tests.Platform;

public sealed class DeviceIdentityTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taptree-device-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheIdIsStableForAFolderDiffersBetweenFoldersAndNeverShowsTheMachinesOwnId()
    {
        var a = Path.Combine(_dir, "a");
        var id = DeviceIdentity.ForFolder(a);
        Assert.Matches("^[0-9a-f]{32}$", id);
        // A trailing slash names the same folder, so it must not change the id.
        Assert.Equal(id, DeviceIdentity.ForFolder(a + "/"));
        Assert.NotEqual(id, DeviceIdentity.ForFolder(Path.Combine(_dir, "b")));
        if (File.Exists("/etc/machine-id"))
        {
            var machine = File.ReadAllText("/etc/machine-id").Trim();
            // Looking for the first 16 characters also catches an id that copies only part of the
            // machine's.
            Assert.DoesNotContain(machine[..16], id);
            // Nothing needs keeping where the machine has an id of its own.
            Assert.False(File.Exists(Path.Combine(a, DeviceIdentity.FallbackFile)));
        }
    }
}
