/*
 * Drives console sign-ins against a server on a scratch SQLite or PostgreSQL database and compares
 * the answers with the audit log. StartAsync has the server accept loopback as a proxy, so the
 * addresses given to ConsoleClient.From let one process play many machines. The upgrade test is
 * the exception: it starts no server and works on the database between two migration runs.
 */
using System.Net;
using TapTree.Server.Domain.OperatorAccess;
using TapTree.Server.Storage;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Console;

/// <summary>
/// The sign-in throttle as an attacker meets it, on a real server behind a trusted proxy so that each
/// client has an address of its own: guesses sent all at once, a stranger trying to lock out the
/// administrator, and names that differ only in case.
/// </summary>
public sealed class SignInGuardTests
{
    public static TheoryData<StorageProvider> Providers => new() { StorageProvider.Sqlite, StorageProvider.Postgres };

    [SkippableTheory]
    [MemberData(nameof(Providers))]
    public async Task GuessesSentAtOnceFromManyAddressesGetNoMoreChecksThanTheLock(StorageProvider provider)
    {
        await using var scratch = await ScratchDatabase.CreateAsync(provider);
        await using var server = await StartAsync(scratch, provider);
        var account = await TestOperator.CreateAsync(server, "raced");
        const int attempts = 60;
        var browsers = Enumerable.Range(0, attempts).Select(i => new ConsoleClient(server).From($"10.1.{i / 200}.{i % 200 + 1}")).ToList();
        try
        {
            // The forms are fetched before the race, so that only the password posts compete.
            var forms = await Task.WhenAll(browsers.Select(b => b.GetAsync("/console/login")));
            // With a count of zero the semaphore holds the tasks back until Release lets all 60 go
            // together. ToList matters too: it starts the tasks before the release instead of
            // lazily in WhenAll.
            using var start = new SemaphoreSlim(0);
            var answers = browsers.Select((b, i) => Task.Run(async () =>
            {
                await start.WaitAsync();
                // Attempt 30 carries the right password, so a success may or may not slip in
                // before the lock; the counts below hold either way.
                return await b.SubmitFormAsync(forms[i], account.Username, i == attempts / 2 ? account.Password : "wrong " + i);
            })).ToList();
            start.Release(attempts);
            var statuses = await Task.WhenAll(answers);

            // Every checked password leaves its line in the audit log; the attempt that reached the limit answers "locked" too.
            var audit = (await AuditAsync(server)).Where(e => e.Target == account.Username).ToList();
            var checkedPasswords = audit.Count(e => e.Action is "login" or "login.failed" or "login.locked");
            Assert.InRange(checkedPasswords, 1, LoginThrottle.MaxUserFailures);
            // Both sides count attempts refused without a password check. The attempt that set the
            // lock was checked but also answered 429, so it is taken off. Were 10 checked, one of
            // them locking, 51 answers would be 429: 60 - 10 = 51 - 1.
            Assert.Equal(attempts - checkedPasswords, statuses.Count(s => s.Status == HttpStatusCode.TooManyRequests) - audit.Count(e => e.Action == "login.locked"));
            // From a new address the right password no longer opens the console.
            using var late = new ConsoleClient(server).From("10.1.9.9");
            Assert.Equal(HttpStatusCode.TooManyRequests, (await late.SubmitLoginAsync(account.Username, account.Password)).Status);
        }
        finally
        {
            browsers.ForEach(b => b.Dispose());
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Providers))]
    public async Task AStrangerCannotLockAnOperatorOutOfTheirOwnAddress(StorageProvider provider)
    {
        await using var scratch = await ScratchDatabase.CreateAsync(provider);
        await using var server = await StartAsync(scratch, provider);
        var account = await TestOperator.CreateAsync(server, "target");
        using (var usual = new ConsoleClient(server).From("10.2.0.1")) await usual.SignInAsync(account);

        using var stranger = new ConsoleClient(server).From("10.66.0.1");
        var statuses = new List<HttpStatusCode>();
        // The loop makes one guess more than the limit, and in upper case, so the failures must be
        // counted against the operator whatever the spelling. The guess that reaches the limit
        // already answers 429, and so does the extra one, leaving MaxUserFailures - 1 answers of
        // 401.
        for (var i = 0; i <= LoginThrottle.MaxUserFailures; i++) statuses.Add((await stranger.SubmitLoginAsync(account.Username.ToUpperInvariant(), "guess " + i)).Status);
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Unauthorized, LoginThrottle.MaxUserFailures - 1), HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);

        // The name is locked for addresses it never signed in from, but not where its operator works.
        using var elsewhere = new ConsoleClient(server).From("10.66.0.2");
        Assert.Equal(HttpStatusCode.TooManyRequests, (await elsewhere.SubmitLoginAsync(account.Username, account.Password)).Status);
        using var home = new ConsoleClient(server).From("10.2.0.1");
        await home.SignInAsync(account);

        var failures = (await AuditAsync(server)).Where(e => e.Address == "10.66.0.1").Select(e => (e.OperatorName, e.Action)).ToList();
        // The newest entry comes first, hence the lock before the failures. The extra guess leaves
        // no line because its password was not checked, and the lines carry the stored name, not
        // the upper-case one that was typed.
        Assert.Equal([(account.Username, "login.locked"), .. Enumerable.Repeat((account.Username, "login.failed"), LoginThrottle.MaxUserFailures - 1)], failures);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers))]
    public async Task NamesDifferingOnlyInCaseAreOneOperator(StorageProvider provider)
    {
        await using var scratch = await ScratchDatabase.CreateAsync(provider);
        await using var server = await StartAsync(scratch, provider);
        var operators = new Operators(server.Services.Database, server.Services.Clock);
        // Null means the name was refused: the new server is expected to have an operator already
        // whose name matches ADMIN apart from case.
        Assert.Null(await operators.CreateAsync("ADMIN", "another long password", OperatorRole.Administrator));
        var account = await TestOperator.CreateAsync(server, "Mixed");

        using var browser = new ConsoleClient(server);
        Assert.Equal(HttpStatusCode.SeeOther, (await browser.SubmitLoginAsync(account.Username.ToLowerInvariant(), account.Password)).Status);
        await browser.GetAsync("/console/operators");
        // The same clash is tried through the console's form, which must answer 400 with a notice.
        var added = await browser.PostAsync("/console/operators", ("username", account.Username.ToUpperInvariant()), ("password", "a password long enough"), ("role", "viewer"));
        Assert.Equal(HttpStatusCode.BadRequest, added.Status);
        Assert.Equal("An operator with this name exists already.", added.Notice);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers))]
    public async Task AnUpgradeKeepsNamesThatDifferedOnlyInCaseApart(StorageProvider provider)
    {
        await using var scratch = await ScratchDatabase.CreateAsync(provider);
        await using (var old = Database.Open(provider, scratch.ConnectionString))
        {
            // Stopping at version 9 leaves a schema that still accepts names differing only in
            // case.
            await Migrator.MigrateAsync(old, _ => Task.CompletedTask, lastVersion: 9);
            foreach (var (name, password) in new[] { ("Boss", "the first boss password"), ("boss", "the second boss password"), ("BOSS", "the third boss password") })
                await old.WriteAsync(s => s.ExecuteAsync(
                    "INSERT INTO console_operators (username, password_hash, created_at, updated_at) VALUES (@u, @h, 0, 0)", ("u", name), ("h", PasswordHasher.Hash(password))));
            await Migrator.MigrateAsync(old, _ => Task.CompletedTask);
            var names = await old.ReadAsync(s => s.QueryAsync("SELECT id, username FROM console_operators ORDER BY id", r => (r.Long(0), r.GetString(1))));
            // The lowest id keeps its name and the later ones get their own id as a suffix: ids 1,
            // 2 and 3 give "Boss", "boss.2" and "BOSS.3".
            Assert.Equal(["Boss", $"boss.{names[1].Item1}", $"BOSS.{names[2].Item1}"], names.Select(n => n.Item2));
            var operators = new Operators(old, TimeProvider.System);
            // "BOSS" now finds the first operator, and a renamed operator keeps the old password
            // under the new name.
            Assert.Equal("Boss", (await operators.CheckPasswordAsync("BOSS", "the first boss password"))?.Username);
            Assert.Equal($"boss.{names[1].Item1}", (await operators.CheckPasswordAsync($"boss.{names[1].Item1}", "the second boss password"))?.Username);
        }
    }

    private static Task<RunningServer> StartAsync(ScratchDatabase scratch, StorageProvider provider) => RunningServer.StartAsync(
    [
        "--DataDir", scratch.Dir, "--TrustedProxies", "127.0.0.1",
        .. provider == StorageProvider.Postgres ? new[] { "--Storage:Provider", "postgres", "--Storage:ConnectionString", scratch.ConnectionString } : [],
    ]);

    private static Task<List<AuditEntry>> AuditAsync(RunningServer server) => new AuditLog(server.Services.Database, server.Services.Clock).ListAsync(0, 500);
}
