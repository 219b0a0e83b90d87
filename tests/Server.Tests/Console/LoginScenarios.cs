/*
 * Signs operators in and out over HTTP with a browser-like client that keeps its own cookies,
 * against a running server. The abstract class holds the scenarios, and two small sealed classes
 * run them on SQLite and on PostgreSQL, each through a fixture that xUnit shares among the tests
 * of one class. Because server and database are shared, scenarios make their own operators and
 * clients, so that sessions and failure counts by name stay apart. The last class needs no server:
 * it calls the functions that choose the page after sign-in and make a redirect address fit for a
 * header.
 */
using System.Net;
using TapTree.Server.OperatorConsole.Pages;
using TapTree.Server.Domain.OperatorAccess;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Console;

/// <summary>Signing in and out of the console, the session cookie and the login throttle; run on each database.</summary>
public abstract class LoginScenarios(ServerFixture fixture)
{
    private RunningServer Server => fixture.Server;

    [SkippableFact]
    public async Task SignInOpensTheConsoleWithAStrictSessionCookie()
    {
        var account = await TestOperator.CreateAsync(Server);
        using var browser = new ConsoleClient(Server);
        // The page asked for travels in next with its query, so it is percent-encoded whole:
        // "/console?app=1" becomes "%2Fconsole%3Fapp%3D1".
        var before = await browser.GetAsync("/console?app=1");
        Assert.Equal((HttpStatusCode.SeeOther, "/console/login?next=%2Fconsole%3Fapp%3D1"), (before.Status, before.Location));

        // The login's own 303 answer is examined, not the page it leads to, because the Set-Cookie
        // header sits on that answer.
        var answer = await browser.SubmitLoginAsync(account.Username, account.Password);
        Assert.Equal((HttpStatusCode.SeeOther, "/console"), (answer.Status, answer.Location));
        var cookie = Assert.Single(answer.SetCookies, c => c.StartsWith("taptree_console=", StringComparison.Ordinal));
        // Skip(1) drops the name=value pair, so that the session value cannot be taken for an
        // attribute; lower case, because attribute names ignore case.
        var attributes = cookie.Split(';', StringSplitOptions.TrimEntries).Skip(1).Select(a => a.ToLowerInvariant()).ToList();
        Assert.Contains("httponly", attributes);
        Assert.Contains("samesite=strict", attributes);
        Assert.Contains("path=/console", attributes);
        Assert.DoesNotContain("secure", attributes); // plain HTTP here; HTTPS adds it

        var dashboard = await browser.GetAsync("/console");
        Assert.Equal(HttpStatusCode.OK, dashboard.Status);
        // A cookie with path /console is also sent to /console/, so both addresses must open the
        // signed-in page.
        Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync("/console/")).Status);
        Assert.Equal(account.Username, dashboard.Document.QuerySelector(".who span")?.TextContent);
        // GetValues throws when the header is absent and Single when it is sent twice, so either
        // fails the test.
        using var plain = await Server.Http.GetAsync("/console/login");
        Assert.Contains("default-src 'none'", plain.Headers.GetValues("Content-Security-Policy").Single());
    }

    /// <summary>
    /// Each row breaks one thing: a known name with a wrong password, an unknown name with a real
    /// password, a known name with an empty one. A null password stands for the account's own.
    /// </summary>
    [SkippableTheory]
    [InlineData(true, "not the password")]
    [InlineData(false, null)]
    [InlineData(true, "")]
    public async Task WrongCredentialsOpenNothing(bool knownName, string? password)
    {
        var account = await TestOperator.CreateAsync(Server);
        using var browser = new ConsoleClient(Server);
        var answer = await browser.SubmitLoginAsync(knownName ? account.Username : "nobody-" + account.Username, password ?? account.Password);
        // The rows share this check, so either refusal status passes; what counts is that a notice
        // is shown, no session cookie is set and the console still redirects to the login.
        Assert.Contains(answer.Status, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.BadRequest });
        Assert.NotEqual("", answer.Notice);
        Assert.DoesNotContain(answer.SetCookies, c => c.StartsWith("taptree_console=", StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.SeeOther, (await browser.GetAsync("/console")).Status);
    }

    [SkippableFact]
    public async Task RepeatedFailuresLockTheNameEvenForTheRightPassword()
    {
        var account = await TestOperator.CreateAsync(Server, "locked");
        using var browser = new ConsoleClient(Server);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < LoginThrottle.MaxUserFailures; i++) statuses.Add((await browser.SubmitLoginAsync(account.Username, "wrong " + i)).Status);
        // The failure that reaches the limit already answers 429. Were the limit 5, the list would
        // be four 401s and then one 429.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Unauthorized, LoginThrottle.MaxUserFailures - 1), HttpStatusCode.TooManyRequests], statuses);

        var locked = await browser.SubmitLoginAsync(account.Username, account.Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, locked.Status);
        Assert.StartsWith("Too many failed logins.", locked.Notice);
        // Another operator at the same address is not locked out by this name's failures.
        using var other = new ConsoleClient(Server);
        // Failures also count against the address, so this sign-in works only while the address
        // limit lies above what was failed from here.
        await other.SignInAsync(await TestOperator.CreateAsync(Server));
    }

    [SkippableFact]
    public async Task LogoutEndsTheSession()
    {
        using var browser = new ConsoleClient(Server);
        await browser.SignInAsync(await TestOperator.CreateAsync(Server));
        // Taken before the logout so that it can be replayed afterwards. The lookup needs the
        // /console address: the cookie has that path, and the container would not return it for
        // the root.
        var cookie = browser.Cookies.GetCookies(new Uri(Server.BaseAddress + "/console"))["taptree_console"]!.Value;

        var after = await browser.PostAsync("/console/logout");
        Assert.StartsWith("Sign in", after.Document.QuerySelector("form h2")?.TextContent);
        // A second client sends the old value again. If logout only cleared the browser's cookie,
        // this request would still open the console with 200; the 303 shows that the server itself
        // has ended the session.
        using var replay = new ConsoleClient(Server);
        replay.Cookies.Add(new Uri(Server.BaseAddress + "/console"), new Cookie("taptree_console", cookie, "/console"));
        Assert.Equal(HttpStatusCode.SeeOther, (await replay.GetAsync("/console")).Status);
    }

    [SkippableFact]
    public async Task AReturnAddressWithLettersBeyondAsciiLeadsBackToItsPage()
    {
        var account = await TestOperator.CreateAsync(Server);
        using var browser = new ConsoleClient(Server);
        var form = await browser.GetAsync("/console/login?next=%2Fconsole%2Fplayers%3Fq%3DM%C3%BCller");
        // The post address has no query, so the return page must come from the form's own fields,
        // and so must the token, as the client is told not to add one. Only name and password are
        // set over them. The helper returns the page at the end of the redirect, hence 200 below
        // instead of 303.
        var players = await browser.PostAsync("/console/login", FormFields.Of(form, "form").With(("username", account.Username), ("password", account.Password)), sendCsrf: false);
        Assert.Equal(HttpStatusCode.OK, players.Status);
        Assert.Equal("Müller", players.Document.QuerySelector("input[name=q]")?.GetAttribute("value"));
    }

    /// <summary>
    /// One row posts no token and the other a made-up one. The credentials are right in both, so
    /// the 403 can only come from the token check.
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("a-token-of-my-own")]
    public async Task LoginFormRefusesAForeignPost(string? token)
    {
        var account = await TestOperator.CreateAsync(Server);
        using var browser = new ConsoleClient(Server);
        await browser.GetAsync("/console/login"); // the browser holds a login cookie, the attacker's form has not its token
        var fields = new List<KeyValuePair<string, string>> { new("username", account.Username), new("password", account.Password) };
        if (token is not null) fields.Add(new("_csrf", token));
        var answer = await browser.PostAsync("/console/login", fields, sendCsrf: false);
        Assert.Equal(HttpStatusCode.Forbidden, answer.Status);
        Assert.Equal(HttpStatusCode.SeeOther, (await browser.GetAsync("/console")).Status);
    }
}

/// <summary>
/// xUnit does not run the abstract class itself, so a scenario added there runs on both databases
/// without a change here.
/// </summary>
public sealed class SqliteLoginTests(SqliteFixture fixture) : LoginScenarios(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresLoginTests(PostgresFixture fixture) : LoginScenarios(fixture), IClassFixture<PostgresFixture>;

public sealed class LoginRedirectTests
{
    /// <summary>
    /// The fallback is /console. A right beginning is not enough: "/consoles" only shares its
    /// letters, and a double slash or a backslash is refused even after "/console/", since browsers
    /// can read a backslash as a slash. The login page is refused as a target too, as it would
    /// bring someone just signed in back to the form.
    /// </summary>
    [Theory]
    [InlineData("/console/payouts?status=paid", "/console/payouts?status=paid")]
    [InlineData("/console", "/console")]
    [InlineData("", "/console")]
    [InlineData("https://elsewhere.example/console", "/console")]
    [InlineData("//elsewhere.example/console", "/console")]
    [InlineData("/console//elsewhere.example", "/console")]
    [InlineData("/console/\\elsewhere.example", "/console")]
    [InlineData("/consoles", "/console")]
    [InlineData("/console/login?next=/console", "/console")]
    public void AfterSignInOnlyConsolePagesAreOpened(string next, string expected) => Assert.Equal(expected, LoginPages.SafeNext(next));

    /// <summary>
    /// What is encoded already stays as it is: "%20" does not become "%2520". Other characters turn
    /// into their UTF-8 bytes, so ü gives two, 李 three and the emoji four; the emoji is two chars
    /// in a .NET string and has to be encoded as a pair. CR and LF become %0D%0A and so cannot end
    /// the header line.
    /// </summary>
    [Theory]
    [InlineData("/console/players?q=ab%20c", "/console/players?q=ab%20c")]
    [InlineData("/console/players?q=Müller", "/console/players?q=M%C3%BCller")]
    [InlineData("/console/payouts?q=ü 李", "/console/payouts?q=%C3%BC%20%E6%9D%8E")]
    [InlineData("/console/players?q=😀\r\n", "/console/players?q=%F0%9F%98%80%0D%0A")]
    public void RedirectsCarryOnlyPrintableAscii(string location, string sent) =>
        Assert.Equal(sent, TapTree.Server.OperatorConsole.Responses.HeaderSafe(location));
}
