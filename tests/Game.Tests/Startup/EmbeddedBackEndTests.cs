/*
 * Checks when a server is started inside the game's process and what the client is then told about
 * it. Each test points its settings at the rig's data folder and hands them to StartIfNeeded; the
 * first two pass the result on to Connect, whose returned settings are what the client would use.
 * The log test reads what the server wrote after it has been disposed.
 */
using KorSDK;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;
using ServerLevel = Microsoft.Extensions.Logging.LogLevel;

namespace TapTree.Game.Tests.Startup;

/// <summary>The back end the game starts in its own process when no server is configured, and the log it writes into.</summary>
public sealed class EmbeddedBackEndTests : IDisposable
{
    private readonly LoomRig _rig = new();

    public void Dispose()
    {
        // The override is process-wide and outlives the test, so a leftover LocalArea would be
        // seen by whichever test runs next.
        AppInfo.ReachOverride = null;
        _rig.Dispose();
    }

    private GameSettings Settings(ServerLevel level = ServerLevel.Warning) => new() { DataDir = _rig.DataPath, ServerLog = level };

    [Fact]
    public async Task AConfiguredServerStartsNothingAndKeepsItsSettings()
    {
        var given = new GameSettings { DataDir = _rig.DataPath, ApiHost = "https://api.example.org", AppKey = "k", AppSecret = "s" };
        Assert.Null(await EmbeddedBackEnd.StartIfNeeded(given));
        var used = EmbeddedBackEnd.Connect(given, null);
        Assert.Equal(("https://api.example.org", "k", "s"), (used.ApiHost, used.AppKey, used.AppSecret));
        // A started server puts its database in this folder, so its absence shows that none was
        // started.
        Assert.False(Directory.Exists(Path.Combine(_rig.DataPath, EmbeddedBackEnd.Folder)));
    }

    [Fact]
    public async Task WithoutAServerOneStartsInTheDataFolderAndTheClientUsesItsAddressAndCredentials()
    {
        using var embedded = await EmbeddedBackEnd.StartIfNeeded(Settings());
        Assert.NotNull(embedded);
        Assert.True(File.Exists(Path.Combine(_rig.DataPath, EmbeddedBackEnd.Folder, "taptree.db")));
        var used = EmbeddedBackEnd.Connect(Settings(), embedded);
        Assert.Equal((embedded.Server.BaseAddress, embedded.Server.AppKey, embedded.Server.AppSecret), (used.ApiHost, used.AppKey, used.AppSecret));
        Assert.Equal(NetworkReach.LocalArea, AppInfo.ReachOverride);
    }

    [Theory]
    [InlineData(ServerLevel.Warning, false)]
    [InlineData(ServerLevel.Information, true)]
    public async Task TheServersLinesReachTheGamesLogFromTheAskedLevelUp(ServerLevel level, bool infoShown)
    {
        // The empty block starts the server and disposes it at once, so both its start and its
        // stop are logged before the assertions read the log.
        using (await EmbeddedBackEnd.StartIfNeeded(Settings(level)))
        {
        }
        Assert.Equal(infoShown, _rig.Logged(LogLevel.Info).Any(l => l.StartsWith("Server Lifetime: Now listening on: http://127.0.0.1:")));
        // A fresh server names the operator password it generated: a warning, shown at either level.
        Assert.Contains(_rig.Logged(LogLevel.Warning), l => l.StartsWith("Server Console: ") && l.Contains("generated password"));
        Assert.Contains("Embedded back end stopped", _rig.Logged());
    }
}
