/*
 * Signs operators in and out. FormAsync shows the form, or redirects when the session cookie
 * already names a live session. SubmitAsync checks in a fixed order: the form token, the field
 * lengths, the throttle, then the password; after that it starts a session and sets its cookie.
 * Each failure after the content-type check ends in Show, which issues a fresh form token in both
 * cookie and form, so the next try can pass. LogoutAsync ends the session on the server and
 * removes the cookie.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using TapTree.Server.OperatorConsole.Html;
using TapTree.Server.Domain.OperatorAccess;

namespace TapTree.Server.OperatorConsole.Pages;

/// <summary>
/// Login and logout. The login form is protected against cross-site posting by a token that is
/// both in a cookie and in the form (there is no session yet to hold it).
/// </summary>
internal static class LoginPages
{
    /// <summary>
    /// Serves as the form's action, as the path of the form cookie and as a destination SafeNext
    /// turns down.
    /// </summary>
    public const string Path = ConsoleEndpoints.Prefix + "/login";
    public const string FormCookie = "taptree_console_login";

    public static async Task<IResult> FormAsync(HttpContext http, ConsoleServices console)
    {
        // Someone already signed in skips the form. SafeNext also refuses addresses that start
        // with the login path, as those would lead straight back here.
        if (await console.Sessions.FindAsync(http.Request.Cookies[ConsoleEndpoints.CookieName]) is not null)
            return Responses.SeeOther(SafeNext(http.Request.Query["next"]));
        return Show(http, console, "", http.Request.Query["next"].ToString(), Markup.Empty, StatusCodes.Status200OK);
    }

    public static async Task<IResult> SubmitAsync(HttpContext http, ConsoleServices console)
    {
        // Reading the form of a request with another content type would throw, so that case is
        // answered with 400 first.
        if (!http.Request.HasFormContentType) return Responses.Refused(StatusCodes.Status400BadRequest, "A form was expected.");
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        // The name is trimmed, but the password is taken exactly as typed, since spaces may belong
        // to it.
        var username = form["username"].ToString().Trim();
        var password = form["password"].ToString();
        // Comes from a hidden field that the browser can change, so it goes through SafeNext
        // before it is used for the redirect. Until then it is only carried back into the form.
        var next = form["next"].ToString();
        // A missing cookie must fail by itself, before the comparison, so that an absent cookie
        // and an absent field never count as a match.
        var expected = http.Request.Cookies[FormCookie];
        if (string.IsNullOrEmpty(expected) || !Sessions.TokensMatch(expected, form[ConsoleEndpoints.CsrfField].FirstOrDefault()))
            return Show(http, console, username, next, Notices.Error("The login form had expired. Please try again."), StatusCodes.Status403Forbidden);
        // Lengths are checked before the throttle, so an empty or overlong field does not count as
        // a login attempt and costs no password check. A password may have 1 to 1024 characters.
        if (username.Length is 0 or > Operators.MaxUsernameLength || password.Length is 0 or > 1024)
            return Show(http, console, username, next, Notices.Error("Enter your user name and password."), StatusCodes.Status400BadRequest);

        // The attempt is registered before the password is looked at. A refused attempt returns
        // here, so even the right password is not tried during a lock.
        var address = ConsoleRequest.ClientAddress(http);
        var attempt = await console.Throttle.BeginAsync(username, address);
        if (attempt.Refused) return Locked(http, console, username, next, attempt.WaitSeconds);
        var found = await console.Operators.CheckPasswordAsync(username, password);
        // Two kinds of failure end here: an ordinary one answers 401, while the attempt that sets
        // off the lock is recorded as login.locked and answers 429 at once with the full lock
        // time.
        if (found is null)
        {
            // A name that is no operator's may be a password typed into the wrong field: it is not written down.
            var known = await console.Operators.FindAsync(username);
            // For a known operator this is the name as stored, not as typed.
            var name = known?.Username ?? "(unknown name)";
            console.Log.LogWarning("Console: failed login for {User} from {Address}", name, address);
            // The operator id is null for an unknown name, so the record then belongs to no
            // account.
            await console.Audit.RecordAsync(known?.Id, name, attempt.Locks ? "login.locked" : "login.failed", name,
                attempt.Locks ? "too many failed logins" : "wrong user name or password", address);
            return attempt.Locks
                ? Locked(http, console, username, next, LoginThrottle.LockSeconds)
                : Show(http, console, username, next, Notices.Error("Wrong user name or password."), StatusCodes.Status401Unauthorized);
        }

        // Reached only with the right password. The throttle hears of the success before the
        // session starts, so this attempt does not count towards a lock.
        await console.Throttle.SucceededAsync(username, address);
        var token = await console.Sessions.StartAsync(found.Id, address);
        await console.Audit.RecordAsync(found.Id, found.Username, "login", found.Username, "", address);
        // The browser gets the session token only here, after the session exists and the login is
        // recorded.
        http.Response.Cookies.Append(ConsoleEndpoints.CookieName, token, CookieOptions(http, console.Settings));
        // The form token has done its work. Deleting a cookie needs the same path it was set with,
        // hence the shared options.
        http.Response.Cookies.Delete(FormCookie, FormCookieOptions(http, console.Settings));
        return Responses.SeeOther(SafeNext(next));
    }

    public static async Task<IResult> LogoutAsync(ConsoleRequest r)
    {
        // The session ends on the server first, so a copy of the cookie is worthless even if the
        // browser keeps its own. The session object in memory still supplies the name for the
        // audit record.
        await r.Console.Sessions.EndAsync(r.Session);
        await r.AuditAsync("logout", r.Session.Username, "");
        // Must use the options the cookie was set with: under another path the browser would keep
        // it.
        r.Http.Response.Cookies.Delete(ConsoleEndpoints.CookieName, CookieOptions(r.Http, r.Console.Settings));
        return Responses.SeeOther(Path);
    }

    /// <summary>The session cookie: never readable by scripts, never sent from another site, only over HTTPS when the console is served so.</summary>
    private static CookieOptions CookieOptions(HttpContext http, ConsoleSettings settings) => new()
    {
        HttpOnly = true, SameSite = SameSiteMode.Strict, Secure = http.Request.IsHttps || settings.SecureCookies, Path = ConsoleEndpoints.Prefix, IsEssential = true,
    };

    /// <summary>
    /// In the initializer the left Path is the cookie's property and the right one this class's
    /// constant, so the browser sends this cookie only to the login address. After an hour it is
    /// gone, and posting a form left open that long gets the expired message.
    /// </summary>
    private static CookieOptions FormCookieOptions(HttpContext http, ConsoleSettings settings) => new()
    {
        HttpOnly = true, SameSite = SameSiteMode.Strict, Secure = http.Request.IsHttps || settings.SecureCookies, Path = Path, IsEssential = true,
        MaxAge = TimeSpan.FromHours(1),
    };

    /// <summary>Where to go after login: only a console page, never another site.</summary>
    internal static string SafeNext(string? next) =>
        next is { Length: > 0 } n && (n == ConsoleEndpoints.Prefix || n.StartsWith(ConsoleEndpoints.Prefix + "/", StringComparison.Ordinal) || n.StartsWith(ConsoleEndpoints.Prefix + "?", StringComparison.Ordinal))
        && !n.Contains("//", StringComparison.Ordinal) && !n.Contains('\\') && !n.StartsWith(Path, StringComparison.Ordinal)
            ? n
            : ConsoleEndpoints.Prefix;

    /// <summary>
    /// Used both for an attempt refused during a lock and for the one that starts it; only the
    /// seconds differ.
    /// </summary>
    private static IResult Locked(HttpContext http, ConsoleServices console, string username, string next, long seconds)
    {
        // Rounds up, so that nobody is told to come back too early: 60 seconds give 1 minute, 61
        // give 2. Zero would give 0, which the lower bound lifts to 1.
        var minutes = Math.Max(1, (seconds + 59) / 60);
        return Show(http, console, username, next, Notices.Error($"Too many failed logins. Try again in {minutes} minute{(minutes == 1 ? "" : "s")}."),
            StatusCodes.Status429TooManyRequests);
    }

    private static IResult Show(HttpContext http, ConsoleServices console, string username, string next, Markup notice, int status)
    {
        // A new token each time replaces the cookie's old one, so a login form still open in
        // another tab no longer matches. The name is filled in again after a failure, the password
        // is not.
        var token = Sessions.NewToken();
        http.Response.Cookies.Append(FormCookie, token, FormCookieOptions(http, console.Settings));
        return Responses.Page(Layout.Bare("Sign in", Markup.Of($"""
            <form class="card narrow" method="post" action="{Path}">
              <h2>Sign in to the operator console</h2>
              {notice}
              <input type="hidden" name="{ConsoleEndpoints.CsrfField}" value="{token}">
              <input type="hidden" name="next" value="{next}">
              {Widgets.Input("User name", "username", username, extra: new Markup(" autocomplete=\"username\" required autofocus"))}
              {Widgets.Input("Password", "password", "", type: "password", extra: new Markup(" autocomplete=\"current-password\" required"))}
              <button type="submit" class="wide">Sign in</button>
            </form>
            """)), status);
    }
}
