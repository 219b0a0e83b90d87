using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TapTree.Server.OperatorConsole.Html;
using TapTree.Server.OperatorConsole.Security;

namespace TapTree.Server.OperatorConsole.Pages;

/// <summary>Operator accounts: who may sign in, adding an operator, changing one's own password.</summary>
internal static class OperatorPages
{
    public const string Path = ConsoleEndpoints.Prefix + "/operators";

    public static void Map(RouteGroupBuilder group, ConsoleServices console)
    {
        group.MapGet("/operators", ConsoleEndpoints.Signed(console, r => ShowAsync(r, Markup.Empty, "", StatusCodes.Status200OK)));
        group.MapPost("/operators", ConsoleEndpoints.Signed(console, AddAsync));
        group.MapPost("/operators/password", ConsoleEndpoints.Signed(console, ChangePasswordAsync));
    }

    private static async Task<IResult> ShowAsync(ConsoleRequest r, Markup notice, string newName, int status)
    {
        var rows = (await r.Console.Operators.ListAsync()).Select(o => Markup.Of($"""
            <tr><td>{o.Username}{(o.Id == r.Session.OperatorId ? Markup.Of($" {Widgets.Badge("you", "info")}") : Markup.Empty)}</td>
            <td>{Widgets.Time(o.CreatedAt)}</td><td>{Widgets.Time(o.LastLoginAt)}</td></tr>
            """)).ToList();
        return Responses.Page(Layout.Page(r, "operators", "Operators", Markup.Of($"""
            {notice}
            <section class="card flush"><table><thead><tr><th>User name</th><th>Added</th><th>Last sign-in</th></tr></thead><tbody>{rows}</tbody></table></section>
            <div class="grid">
              <form class="card" method="post" action="{Path}">{r.CsrfField}
                <h2>Add an operator</h2>
                {Widgets.Input("User name", "username", newName, "Letters, digits and . - _ @", extra: new Markup(" autocomplete=\"off\" required"))}
                {Widgets.Input("Password", "password", "", $"At least {Operators.MinPasswordLength} characters; hand it over in person.", "password", new Markup(" autocomplete=\"new-password\" required"))}
                <button type="submit">Add operator</button>
              </form>
              <form class="card" method="post" action="{Path}/password">{r.CsrfField}
                <h2>Change your password</h2>
                {Widgets.Input("Current password", "current", "", type: "password", extra: new Markup(" autocomplete=\"current-password\" required"))}
                {Widgets.Input("New password", "password", "", $"At least {Operators.MinPasswordLength} characters.", "password", new Markup(" autocomplete=\"new-password\" required"))}
                <button type="submit">Change password</button>
              </form>
            </div>
            """)), status);
    }

    private static async Task<IResult> AddAsync(ConsoleRequest r)
    {
        var username = r.Field("username");
        var password = r.Form["password"].ToString();
        var problem = Operators.CheckUsername(username) ?? Operators.CheckPassword(password);
        if (problem is null && await r.Console.Operators.CreateAsync(username, password) is null) problem = "An operator with this name exists already.";
        if (problem is not null) return await ShowAsync(r, Notices.Error(problem), username, StatusCodes.Status400BadRequest);
        await r.AuditAsync("operator.create", username, "");
        return Responses.SeeOther(Notices.After(Path, "operator", 0));
    }

    private static async Task<IResult> ChangePasswordAsync(ConsoleRequest r)
    {
        var password = r.Form["password"].ToString();
        string? problem = null;
        // The current password is guarded like the login form, so a session left open does not let it be guessed.
        if (await r.Console.Throttle.LockedForAsync(r.Session.Username, r.Address) > 0) problem = "Too many wrong passwords; try again later.";
        else if (await r.Console.Operators.CheckPasswordAsync(r.Session.Username, r.Form["current"].ToString()) is null)
        {
            await r.Console.Throttle.FailedAsync(r.Session.Username, r.Address);
            problem = "The current password is not right.";
        }
        problem ??= Operators.CheckPassword(password);
        if (problem is not null) return await ShowAsync(r, Notices.Error(problem), "", StatusCodes.Status400BadRequest);
        await r.Console.Operators.SetPasswordAsync(r.Session.OperatorId, password);
        await r.Console.Sessions.EndOthersAsync(r.Session.OperatorId, r.Session.TokenHash);
        await r.AuditAsync("operator.password", r.Session.Username, "changed by the operator");
        return Responses.SeeOther(Notices.After(Path, "password", 0));
    }
}
