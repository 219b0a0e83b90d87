using TapTree.Server.Domain.OperatorAccess;
using TapTree.Server.Storage;

namespace TapTree.Server.Tests.Console;

/// <summary>The login throttle's counting window, its lock and its end, on a real SQLite database with a clock the test moves.</summary>
public sealed class LoginThrottleTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-throttle-" + Guid.NewGuid().ToString("N"));
    private readonly MovableClock _clock = new();
    private Database? _database;

    private LoginThrottle Throttle => new(_database!, _clock);

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _database = Database.Open(StorageProvider.Sqlite, $"Data Source={Path.Combine(_dir, "t.db")}");
        await Migrator.MigrateAsync(_database, _ => Task.CompletedTask);
    }

    [Fact]
    public async Task FailuresLockAUserForAWhileThenLetItTryAgain()
    {
        for (var i = 1; i < LoginThrottle.MaxUserFailures; i++) Assert.False(await Throttle.FailedAsync("Ann", "10.0.0.1"));
        Assert.Equal(0, await Throttle.LockedForAsync("ann", "10.0.0.2"));
        Assert.True(await Throttle.FailedAsync("ANN", "10.0.0.3"));
        // Names are locked whatever their case and from every address; other names are not.
        Assert.Equal(LoginThrottle.LockSeconds, await Throttle.LockedForAsync("ann", "10.0.0.9"));
        Assert.Equal(0, await Throttle.LockedForAsync("bob", "10.0.0.9"));

        _clock.Advance(LoginThrottle.LockSeconds - 1);
        Assert.Equal(1, await Throttle.LockedForAsync("ann", "10.0.0.9"));
        _clock.Advance(1);
        Assert.Equal(0, await Throttle.LockedForAsync("ann", "10.0.0.9"));
        Assert.False(await Throttle.FailedAsync("ann", "10.0.0.9"));
    }

    [Fact]
    public async Task FailuresOutsideTheWindowStartANewCount()
    {
        for (var i = 1; i < LoginThrottle.MaxUserFailures; i++) Assert.False(await Throttle.FailedAsync("cid", "10.0.1.1"));
        _clock.Advance(LoginThrottle.WindowSeconds);
        Assert.False(await Throttle.FailedAsync("cid", "10.0.1.1"));
        Assert.Equal(0, await Throttle.LockedForAsync("cid", "10.0.1.1"));
    }

    [Fact]
    public async Task ManyNamesFromOneAddressLockTheAddress()
    {
        for (var i = 1; i < LoginThrottle.MaxAddressFailures; i++) Assert.False(await Throttle.FailedAsync("guess" + i, "10.0.2.1"));
        Assert.True(await Throttle.FailedAsync("guess-last", "10.0.2.1"));
        Assert.True(await Throttle.LockedForAsync("anyone", "10.0.2.1") > 0);
        Assert.Equal(0, await Throttle.LockedForAsync("anyone", "10.0.2.2"));
    }

    [Fact]
    public async Task ASuccessForgetsEarlierFailures()
    {
        for (var i = 1; i < LoginThrottle.MaxUserFailures; i++) await Throttle.FailedAsync("dee", "10.0.3.1");
        await Throttle.SucceededAsync("dee", "10.0.3.1");
        for (var i = 1; i < LoginThrottle.MaxUserFailures; i++) Assert.False(await Throttle.FailedAsync("dee", "10.0.3.1"));
    }

    public async Task DisposeAsync()
    {
        if (_database is not null) await _database.DisposeAsync();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private sealed class MovableClock : TimeProvider
    {
        private DateTimeOffset _now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => _now;

        public void Advance(long seconds) => _now = _now.AddSeconds(seconds);
    }
}
