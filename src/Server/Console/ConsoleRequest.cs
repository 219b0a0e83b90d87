using TapTree.Server.Storage;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using TapTree.Server.Domain;
using TapTree.Server.OperatorConsole.Html;
using TapTree.Server.Domain.OperatorAccess;

namespace TapTree.Server.OperatorConsole;

/// <summary>One request of a signed-in operator: the session, the form (already checked for its CSRF token) and helpers.</summary>
public sealed class ConsoleRequest
{
    public required HttpContext Http { get; init; }
    public required ConsoleServices Console { get; init; }
    public required OperatorSession Session { get; init; }

    /// <summary>The posted form; empty for a GET.</summary>
    public required IFormCollection Form { get; init; }

    public ServerServices Server => Console.Server;

    public long Now => Server.Now();

    public string Address => ClientAddress(Http);

    /// <summary>The hidden field every state-changing form carries.</summary>
    public Markup CsrfField => Markup.Of($"<input type=\"hidden\" name=\"{ConsoleEndpoints.CsrfField}\" value=\"{Session.CsrfToken}\">");

    /// <summary>A link that only leads to a changing form: shown to administrators, left out for viewers.</summary>
    public Markup ForAdministrators(Markup link) => Session.IsAdministrator ? link : Markup.Empty;

    public string Query(string name) => Http.Request.Query[name].ToString().Trim();

    public string Field(string name) => Form[name].ToString().Trim();

    public bool Checked(string name) => Form[name].ToString() is "on" or "true" or "1";

    /// <summary>A whole-number route value, or null when it is missing or not a number.</summary>
    public long? RouteId(string name = "id") =>
        long.TryParse(Http.Request.RouteValues[name]?.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;

    /// <summary>The zero-based page number from "?page=".</summary>
    public int PageNumber => int.TryParse(Query("page"), NumberStyles.None, CultureInfo.InvariantCulture, out var page) ? Math.Min(page, 100_000) : 0;

    /// <summary>The app chosen with "?app=" (or a hidden field), else the default app.</summary>
    public async Task<AppInfo> AppAsync()
    {
        var chosen = Http.Request.Query["app"].ToString() is { Length: > 0 } q ? q : Form["app"].ToString();
        if (long.TryParse(chosen, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && await Server.Apps.GetAsync(id) is { } app) return app;
        return await Server.Apps.GetDefaultAsync();
    }

    public Task AuditAsync(string action, string target, string detail) =>
        Console.Audit.RecordAsync(Session.OperatorId, Session.Username, action, target, detail, Address);

    /// <summary>The audit record of an action, to write in the action's own transaction.</summary>
    public Func<DbSession, Task> AuditEntry(string action, string target, string detail) =>
        Console.Audit.Entry(Session.OperatorId, Session.Username, action, target, detail, Address);

    public static string ClientAddress(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "";
}
