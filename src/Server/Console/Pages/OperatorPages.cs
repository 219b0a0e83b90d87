/*
 * Manages operator accounts on a single page. Map ties the routes to handlers that run with a
 * signed-in request; ShowAsync draws the list with both forms and is also the answer to input
 * errors, with a notice and an error status. Successful posts redirect back to the list with a
 * notice code instead, so a reload does not repeat them. Role and access changes hand their audit
 * entry to the Operators call and let AfterChangeAsync turn the outcome into a response.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TapTree.Server.OperatorConsole.Html;
using TapTree.Server.Domain.OperatorAccess;

namespace TapTree.Server.OperatorConsole.Pages;

/// <summary>
/// Operator accounts: who may sign in and with which role, adding an operator, changing a role,
/// disabling and enabling, changing one's own password. The last enabled administrator stays one.
/// </summary>
internal static class OperatorPages
{
    /// <summary>
    /// The base of the form actions and the target of the redirects; Map repeats the last part
    /// relative to its group, so both must change together.
    /// </summary>
    public const string Path = ConsoleEndpoints.Prefix + "/operators";

    /// <summary>
    /// The password route alone is marked OpenToViewers: it acts on the session's own account and
    /// takes no operator id. A new post route that viewers may use needs the same mark.
    /// </summary>
    public static void Map(RouteGroupBuilder group, ConsoleServices console)
    {
        group.MapGet("/operators", ConsoleEndpoints.Signed(console, r => ShowAsync(r, Markup.Empty, "", StatusCodes.Status200OK)));
        group.MapPost("/operators", ConsoleEndpoints.Signed(console, AddAsync));
        group.MapPost("/operators/password", ConsoleEndpoints.Signed(console, ChangePasswordAsync)).OpenToViewers();
        group.MapPost("/operators/{id}/role", ConsoleEndpoints.Signed(console, SetRoleAsync));
        // Disable and enable share one handler; the route fixes the flag, so the form need not
        // send it.
        group.MapPost("/operators/{id}/disable", ConsoleEndpoints.Signed(console, r => SetDisabledAsync(r, disabled: true)));
        group.MapPost("/operators/{id}/enable", ConsoleEndpoints.Signed(console, r => SetDisabledAsync(r, disabled: false)));
    }

    /// <summary>
    /// The status is a parameter because error answers show this same page. newName refills the
    /// name field after a failed add; passwords are never sent back.
    /// </summary>
    private static async Task<IResult> ShowAsync(ConsoleRequest r, Markup notice, string newName, int status)
    {
        // The list is read anew each time, so an error page also shows the accounts as they are
        // now, with what other administrators have changed meanwhile.
        var rows = (await r.Console.Operators.ListAsync()).Select(o => Row(r, o)).ToList();
        return Responses.Page(Layout.Page(r, "operators", "Operators", Markup.Of($"""
            {notice}
            <section class="card flush"><table><thead><tr><th>User name</th><th>Role</th><th>Added</th><th>Last sign-in</th><th class="num">Change</th></tr></thead><tbody>{rows}</tbody></table></section>
            <p class="muted">Viewers see every page but change nothing; administrators decide payouts, change settings and manage operators.
            A disabled operator is signed out at once and cannot sign in. There is always at least one enabled administrator.</p>
            <div class="grid">
              <form class="card" method="post" action="{Path}">{r.CsrfField}
                <h2>Add an operator</h2>
                {Widgets.Input("User name", "username", newName, "Letters, digits and . - _ @", extra: new Markup(" autocomplete=\"off\" required"))}
                {Widgets.Input("Password", "password", "", $"At least {Operators.MinPasswordLength} characters; hand it over in person.", "password", new Markup(" autocomplete=\"new-password\" required"))}
                <label class="field"><span>Role</span>{RoleSelect(OperatorRole.Viewer)}</label>
                <button type="submit">Add operator</button>
              </form>
              <form class="card open" method="post" action="{Path}/password">{r.CsrfField}
                <h2>Change your password</h2>
                {Widgets.Input("Current password", "current", "", type: "password", extra: new Markup(" autocomplete=\"current-password\" required"))}
                {Widgets.Input("New password", "password", "", $"At least {Operators.MinPasswordLength} characters.", "password", new Markup(" autocomplete=\"new-password\" required"))}
                <button type="submit">Change password</button>
              </form>
            </div>
            """)), status);
    }

    /// <summary>
    /// Each row has a form of its own for the role and another for access, so one button press
    /// changes one thing on one operator.
    /// </summary>
    private static Markup Row(ConsoleRequest r, OperatorInfo o)
    {
        // Compared by id, not by name, with the operator of the current session.
        var you = o.Id == r.Session.OperatorId ? Markup.Of($" {Widgets.Badge("you", "info")}") : Markup.Empty;
        var state = o.Disabled ? Markup.Of($" {Widgets.Badge("disabled", "danger")}") : Markup.Empty;
        // Only the action that would change something is offered: Enable for a disabled account,
        // Disable for an enabled one.
        var access = o.Disabled
            ? Markup.Of($"""<form class="inline" method="post" action="{Path}/{o.Id}/enable">{r.CsrfField}<button class="small" type="submit">Enable</button></form>""")
            : Markup.Of($"""<form class="inline" method="post" action="{Path}/{o.Id}/disable">{r.CsrfField}<button class="small danger" type="submit">Disable</button></form>""");
        return Markup.Of($"""
            <tr data-operator="{o.Id}"><td>{o.Username}{you}{state}</td><td>{RoleName(o.Role)}</td><td>{Widgets.Time(o.CreatedAt)}</td><td>{Widgets.Time(o.LastLoginAt)}</td>
            <td class="actions"><form class="inline" method="post" action="{Path}/{o.Id}/role">{r.CsrfField}{RoleSelect(o.Role)}<button class="small" type="submit">Set role</button></form>{access}</td></tr>
            """);
    }

    /// <summary>
    /// Preselects the viewer role in the add form and the current role in a row, so pressing Set
    /// role untouched asks for the role the operator already has. The values are the stored names,
    /// which the handlers read back with OperatorRoles.FromForm.
    /// </summary>
    private static Markup RoleSelect(OperatorRole selected) => Markup.Of($"""
        <select name="role" aria-label="Role">{new[] { OperatorRole.Viewer, OperatorRole.Administrator }.Select(role => Markup.Of(
            $"<option value=\"{role.Stored()}\"{(role == selected ? new Markup(" selected") : Markup.Empty)}>{RoleName(role)}</option>"))}</select>
        """);

    /// <summary>
    /// Whatever is not an administrator is shown as a viewer; a third role would need its own text
    /// here and an option in RoleSelect.
    /// </summary>
    private static string RoleName(OperatorRole role) => role == OperatorRole.Administrator ? "Administrator" : "Viewer";

    /// <summary>
    /// Collects the input problems first and creates the account only when there are none, then
    /// records it and redirects.
    /// </summary>
    private static async Task<IResult> AddAsync(ConsoleRequest r)
    {
        var username = r.Field("username");
        // Read straight from the form rather than through Field, as the password must arrive
        // exactly as typed.
        var password = r.Form["password"].ToString();
        // Without a choice an operator gets the fewer powers.
        var role = r.Field("role") is { Length: > 0 } chosen ? OperatorRoles.FromForm(chosen) : OperatorRole.Viewer;
        // Each check gives a message or null, and OfType drops the nulls, so the operator sees all
        // mistakes together. A role that was sent but not recognised is null here and becomes a
        // problem; a missing one has already become viewer.
        List<string> problems = [.. new[] { Operators.CheckUsername(username), Operators.CheckPassword(password), role is null ? "Choose a role: viewer or administrator." : null }.OfType<string>()];
        // Runs only without problems, which is why role cannot be null here. A null result means
        // the name is taken; leaving that to the creating call avoids a separate look-up that
        // another request could outrun.
        if (problems.Count == 0 && await r.Console.Operators.CreateAsync(username, password, role!.Value) is null) problems.Add("An operator with this name exists already.");
        if (problems.Count > 0) return await ShowAsync(r, Notices.Errors(problems), username, StatusCodes.Status400BadRequest);
        // Reached only after the account exists, so a refused name leaves no record of a creation.
        await r.AuditAsync("operator.create", username, role!.Value.Stored());
        return Responses.SeeOther(Notices.After(Path, "operator", 0));
    }

    private static async Task<IResult> SetRoleAsync(ConsoleRequest r)
    {
        // The role is checked before the operator is looked up: an unknown role answers 400 even
        // when the id is wrong too.
        if (OperatorRoles.FromForm(r.Field("role")) is not { } role)
            return await ShowAsync(r, Notices.Error("Choose a role: viewer or administrator."), "", StatusCodes.Status400BadRequest);
        // A route id that does not parse and an id without an account both end as null, and so as
        // the same 404.
        var target = r.RouteId() is { } id ? await r.Console.Operators.GetAsync(id) : null;
        if (target is null) return Responses.Refused(StatusCodes.Status404NotFound, "There is no such operator.");
        // The audit entry is built here but handed to the change itself, because only that call
        // knows whether anything was changed. The name comes from the account just read, not from
        // the request.
        var outcome = await r.Console.Operators.SetRoleAsync(target.Id, role, r.AuditEntry("operator.role", target.Username, role.Stored()));
        return await AfterChangeAsync(r, outcome, "role");
    }

    /// <summary>
    /// Serves both directions; the two guards below apply to disabling only, so enabling takes
    /// effect on the first post.
    /// </summary>
    private static async Task<IResult> SetDisabledAsync(ConsoleRequest r, bool disabled)
    {
        var target = r.RouteId() is { } id ? await r.Console.Operators.GetAsync(id) : null;
        if (target is null) return Responses.Refused(StatusCodes.Status404NotFound, "There is no such operator.");
        // Stands before the confirmation, so nobody is asked to confirm something that would then
        // be refused.
        if (disabled && target.Id == r.Session.OperatorId)
            return await ShowAsync(r, Notices.Error("You cannot disable yourself: another administrator can."), "", StatusCodes.Status409Conflict);
        // The first post changes nothing and only returns the question. The change happens when a
        // post arrives with the confirmation given, and that post runs through all the checks
        // above again.
        if (disabled && !Confirmation.Given(r))
            return Confirmation.Ask(r, "operators", $"Disable {target.Username}?", Markup.Of(
                $"<strong>{target.Username}</strong> is signed out everywhere at once and cannot sign in until an administrator enables the account again."),
                "Disable operator", Path);
        // The last-administrator rule is not tested here; it comes back as an outcome, which
        // AfterChangeAsync explains to the operator.
        var outcome = await r.Console.Operators.SetDisabledAsync(target.Id, disabled,
            r.AuditEntry(disabled ? "operator.disable" : "operator.enable", target.Username, disabled ? "sessions ended" : ""));
        return await AfterChangeAsync(r, outcome, disabled ? "disabled" : "enabled");
    }

    /// <summary>
    /// Maps the outcome to a response: a vanished account gives 404 even though it was found a
    /// moment ago, the last administrator gives 409, and the rest redirect. A call that changed
    /// nothing says "unchanged" instead of claiming success.
    /// </summary>
    private static async Task<IResult> AfterChangeAsync(ConsoleRequest r, OperatorChange outcome, string done) => outcome switch
    {
        OperatorChange.NoSuchOperator => Responses.Refused(StatusCodes.Status404NotFound, "There is no such operator."),
        OperatorChange.LastAdministrator => await ShowAsync(r,
            Notices.Error("This is the last enabled administrator: make another operator an administrator first."), "", StatusCodes.Status409Conflict),
        // A change of one's own role or access shows on the next page (a disabled operator's is the login form).
        _ => Responses.SeeOther(Notices.After(Path, outcome == OperatorChange.Done ? done : "unchanged", 0)),
    };

    /// <summary>
    /// Changes the password of the session's own operator. It runs the throttle and
    /// current-password check first, then the check of the new password, and saves only if no
    /// problem was found.
    /// </summary>
    private static async Task<IResult> ChangePasswordAsync(ConsoleRequest r)
    {
        var password = r.Form["password"].ToString();
        // Throttle, current password and success form one chain: while refused, the current
        // password is not tested, and success is reported only after a right one.
        List<string> problems = [];
        // The current password is guarded like the login form, so a session left open does not let it be guessed.
        if ((await r.Console.Throttle.BeginAsync(r.Session.Username, r.Address)).Refused) problems.Add("Too many wrong passwords; try again later.");
        else if (await r.Console.Operators.CheckPasswordAsync(r.Session.Username, r.Form["current"].ToString()) is null) problems.Add("The current password is not right.");
        else await r.Console.Throttle.SucceededAsync(r.Session.Username, r.Address);
        // Tested even when the current password was wrong, so both messages can appear at once.
        if (Operators.CheckPassword(password) is { } weak) problems.Add(weak);
        if (problems.Count > 0) return await ShowAsync(r, Notices.Errors(problems), "", StatusCodes.Status400BadRequest);
        // The id comes from the session, never from the form, so this route cannot touch another
        // account.
        await r.Console.Operators.SetPasswordAsync(r.Session.OperatorId, password);
        // Ends the operator's other sessions once the new password is stored. The token hash marks
        // the current session as the one to keep, so the operator stays signed in here.
        await r.Console.Sessions.EndOthersAsync(r.Session.OperatorId, r.Session.TokenHash);
        await r.AuditAsync("operator.password", r.Session.Username, "changed by the operator");
        return Responses.SeeOther(Notices.After(Path, "password", 0));
    }
}
