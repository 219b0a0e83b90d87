/*
 * Calls the login throttle directly, with no web server, on a migrated SQLite file in a temporary
 * folder. xUnit makes a new instance of the class for each test, so each starts with an empty
 * database and the clock at its first time. A login is played as BeginAsync, which counts the
 * attempt and tells the wait and whether this attempt sets a lock, followed by SucceededAsync when
 * the password was right. An attempt with no such call after it stands for a failure.
 */
using TapTree.Server.Domain.OperatorAccess;
using TapTree.Server.Storage;

namespace TapTree.Server.Tests.Console;

/// <summary>The login throttle's counting window, its locks and their end, on a real SQLite database with a clock the test moves.</summary>
public sealed class LoginThrottleTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-throttle-" + Guid.NewGuid().ToString("N"));
    private readonly MovableClock _clock = new();
    private Database? _database;

    /// <summary>
    /// Makes a new throttle at each use, so the counts seen from one call to the next cannot depend
    /// on fields of one instance.
    /// </summary>
    private LoginThrottle Throttle => new(_database!, _clock);

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _database = Database.Open(StorageProvider.Sqlite, $"Data Source={Path.Combine(_dir, "t.db")}");
        await Migrator.MigrateAsync(_database, _ => Task.CompletedTask);
    }

    [Fact]
    public async Task AttemptsLockANameForAWhileThenLetItTryAgain()
    {
        // Starting at 1 gives one attempt fewer than the limit. Each comes from another address,
        // so only the name's count nears its limit.
        for (var i = 1; i < LoginThrottle.MaxUserFailures; i++) Assert.Equal(new LoginAttempt(0, false), await Throttle.BeginAsync("Ann", "10.0.0." + i));
        // The attempt that reaches the limit is still let through, with no wait, and reports that
        // it locks; refusals begin with the next one.
        Assert.Equal(new LoginAttempt(0, true), await Throttle.BeginAsync("ANN", "10.0.0.9"));
        // Names are locked whatever their case and from every address; other names are not.
        Assert.Equal(LoginThrottle.LockSeconds, (await Throttle.BeginAsync("ann", "10.0.0.20")).WaitSeconds);
        Assert.False((await Throttle.BeginAsync("bob", "10.0.0.20")).Refused);

        // The refused attempts made meanwhile do not extend the lock: one second before its end
        // the wait is 1, and at exactly LockSeconds the name is free, with its count begun anew.
        _clock.Advance(LoginThrottle.LockSeconds - 1);
        Assert.Equal(1, (await Throttle.BeginAsync("ann", "10.0.0.20")).WaitSeconds);
        _clock.Advance(1);
        Assert.Equal(new LoginAttempt(0, false), await Throttle.BeginAsync("ann", "10.0.0.20"));
    }

    [Fact]
    public async Task AttemptsOutsideTheWindowStartANewCount()
    {
        for (var i = 1; i < LoginThrottle.MaxUserFailures; i++) await Throttle.BeginAsync("cid", "10.0.1.1");
        // Exactly the window's length is already outside it. Were the old attempts still counted,
        // the next would reach the limit and report a lock.
        _clock.Advance(LoginThrottle.WindowSeconds);
        Assert.Equal(new LoginAttempt(0, false), await Throttle.BeginAsync("cid", "10.0.1.1"));
    }

    [Fact]
    public async Task ManyNamesFromOneAddressLockTheAddress()
    {
        // Each name is tried once, so no name comes near its own limit and only the address adds
        // up.
        for (var i = 1; i < LoginThrottle.MaxAddressFailures; i++) Assert.False((await Throttle.BeginAsync("guess" + i, "10.0.2.1")).Locks);
        Assert.True((await Throttle.BeginAsync("guess-last", "10.0.2.1")).Locks);
        Assert.True((await Throttle.BeginAsync("anyone", "10.0.2.1")).Refused);
        Assert.False((await Throttle.BeginAsync("anyone", "10.0.2.2")).Refused);
    }

    [Fact]
    public async Task AnAddressANameSignedInFromIsNotShutOutByThatNamesLock()
    {
        // The success is reported in another case than the attempts, so the known address must be
        // found whatever the name's case.
        await Throttle.BeginAsync("dee", "10.0.3.1");
        await Throttle.SucceededAsync("DEE", "10.0.3.1");
        for (var i = 0; i < LoginThrottle.MaxUserFailures; i++) await Throttle.BeginAsync("dee", "10.0.3.66");
        Assert.True((await Throttle.BeginAsync("dee", "10.0.3.67")).Refused);
        Assert.False((await Throttle.BeginAsync("dee", "10.0.3.1")).Refused);

        // Its own failures still lock it there, and long unused it is a stranger again.
        for (var i = 0; i < LoginThrottle.MaxUserFailures; i++) await Throttle.BeginAsync("dee", "10.0.3.1");
        Assert.True((await Throttle.BeginAsync("dee", "10.0.3.1")).Refused);
        // The name is locked again after the move, as the earlier lock may have run out by then.
        // No new attempt comes from the old address before the last check, so its refusal comes
        // from the name's lock.
        _clock.Advance(LoginThrottle.KnownAddressSeconds + 1);
        for (var i = 0; i < LoginThrottle.MaxUserFailures; i++) await Throttle.BeginAsync("dee", "10.0.3.66");
        Assert.True((await Throttle.BeginAsync("dee", "10.0.3.1")).Refused);
    }

    [Fact]
    public async Task SuccessfulSignInsDoNotAddUpToAnAddressLock()
    {
        // Twice the address limit, so if successes stayed counted the second half would be
        // refused.
        for (var i = 0; i < LoginThrottle.MaxAddressFailures * 2; i++)
        {
            Assert.False((await Throttle.BeginAsync("op" + i, "10.0.5.1")).Refused);
            await Throttle.SucceededAsync("op" + i, "10.0.5.1");
        }
    }

    [Fact]
    public async Task ASuccessForgetsTheAddresssEarlierAttempts()
    {
        for (var i = 1; i < LoginThrottle.MaxUserFailures; i++) await Throttle.BeginAsync("eve", "10.0.4.1");
        await Throttle.SucceededAsync("eve", "10.0.4.1");
        // Both loops stop one short of the limit; without the success between them, the first
        // attempt here would already lock.
        for (var i = 1; i < LoginThrottle.MaxUserFailures; i++) Assert.Equal(new LoginAttempt(0, false), await Throttle.BeginAsync("eve", "10.0.4.1"));
    }

    public async Task DisposeAsync()
    {
        // The database is closed first, since Windows does not delete a file that is still open.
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
