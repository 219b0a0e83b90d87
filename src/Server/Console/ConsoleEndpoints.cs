using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using TapTree.Server.Domain.OperatorAccess;
using TapTree.Server.OperatorConsole.Html;
using TapTree.Server.OperatorConsole.Pages;
using TapTree.Server.OperatorConsole.Security;

namespace TapTree.Server.OperatorConsole;

/// <summary>
/// The console under "/console": the stylesheet and login are open; every other page needs a
/// session, and every POST also needs the session's CSRF token in its form and an administrator.
/// </summary>
public static class ConsoleEndpoints
{
    public const string Prefix = "/console";
    public const string CookieName = "taptree_console";
    public const string CsrfField = "_csrf";
    public const string StylesheetPath = Prefix + "/assets/console.css";

    /// <summary>Creates the first operator if needed and maps the console's pages (unless "Console:Enabled" is false).</summary>
    public static async Task MapAsync(WebApplication app)
    {
        var settings = ConsoleSettings.From(app.Configuration);
        if (!settings.Enabled) return;
        var console = new ConsoleServices(app.Services.GetRequiredService<ServerServices>(), settings, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("TapTree.Console"),
            new TransportSecurity(app.Services.GetRequiredService<IServer>(), settings));
        app.Lifetime.ApplicationStarted.Register(() => console.Transport.WarnIfPlain(console.Log));
        await FirstOperator.EnsureAsync(console, settings, app.Services.GetRequiredService<ServerSettings>().DataDir);

        var group = app.MapGroup(Prefix);
        group.MapGet("/assets/console.css", Stylesheet.Serve);
        group.MapGet("/login", Open(console, LoginPages.FormAsync));
        group.MapPost("/login", Open(console, LoginPages.SubmitAsync));
        group.MapPost("/logout", Signed(console, LoginPages.LogoutAsync)).OpenToViewers();
        group.MapGet("", Signed(console, DashboardPage.ShowAsync));
        PayoutPages.Map(group, console);
        PlayerPages.Map(group, console);
        AppPages.Map(group, console);
        AdsPage.Map(group, console);
        PromotionPages.Map(group, console);
        CataloguePages.Map(group, console);
        CountryPages.Map(group, console);
        AuditPage.Map(group, console);
        OperatorPages.Map(group, console);
    }

    /// <summary>A page anyone may reach (the login form).</summary>
    internal static RequestDelegate Open(ConsoleServices console, Func<HttpContext, ConsoleServices, Task<IResult>> handler) =>
        new Runner(console, http => handler(http, console)).RunAsync;

    /// <summary>
    /// A page for signed-in operators. A POST must carry the session's CSRF token and, unless its
    /// endpoint is marked <see cref="OpenToViewers"/>, come from an administrator: a new changing form
    /// mapped with <c>MapPost(path, Signed(...))</c> is for administrators without doing anything more.
    /// </summary>
    internal static RequestDelegate Signed(ConsoleServices console, Func<ConsoleRequest, Task<IResult>> handler) =>
        new Runner(console, async http =>
        {
            var session = await console.Sessions.FindAsync(http.Request.Cookies[CookieName]);
            var isGet = HttpMethods.IsGet(http.Request.Method);
            if (session is null)
                return Responses.SeeOther(LoginPages.Path + (isGet ? "?next=" + Uri.EscapeDataString(http.Request.Path + http.Request.QueryString) : ""));
            IFormCollection form = FormCollection.Empty;
            if (isGet && !session.IsAdministrator && http.GetEndpoint()?.Metadata.GetMetadata<AdministratorsOnly>() is not null)
                return Responses.Refused(StatusCodes.Status403Forbidden, ViewerRefusal);
            if (!isGet)
            {
                if (!http.Request.HasFormContentType) return Responses.Refused(StatusCodes.Status400BadRequest, "A form was expected.");
                form = await http.Request.ReadFormAsync(http.RequestAborted);
                if (!Sessions.TokensMatch(session.CsrfToken, form[CsrfField].FirstOrDefault()))
                {
                    console.Log.LogWarning("Console: a form without a valid CSRF token was refused for operator \"{User}\"", session.Username);
                    return Responses.Refused(StatusCodes.Status403Forbidden,
                        "This form has expired or did not come from the console. Go back, reload the page and try again.");
                }
                if (!session.IsAdministrator && http.GetEndpoint()?.Metadata.GetMetadata<ViewersMayPost>() is null)
                    return await RefuseViewerAsync(console, http, session);
            }
            return await handler(new ConsoleRequest { Http = http, Console = console, Session = session, Form = form });
        }).RunAsync;

    /// <summary>A page only administrators may open: the form for a new record, which a viewer could never send.</summary>
    internal static TBuilder ForAdministratorsOnly<TBuilder>(this TBuilder endpoint) where TBuilder : IEndpointConventionBuilder =>
        endpoint.WithMetadata(AdministratorsOnly.Instance);

    private const string ViewerRefusal =
        "You are signed in as a viewer: you can see everything but change nothing. An administrator can change your role on the Operators page.";

    /// <summary>Lets viewers post to an endpoint: only for what concerns their own session and account (logout, own password).</summary>
    internal static TBuilder OpenToViewers<TBuilder>(this TBuilder endpoint) where TBuilder : IEndpointConventionBuilder =>
        endpoint.WithMetadata(ViewersMayPost.Instance);

    private static async Task<IResult> RefuseViewerAsync(ConsoleServices console, HttpContext http, OperatorSession session)
    {
        console.Log.LogWarning("Console: viewer \"{User}\" was refused a change at {Path}", session.Username, http.Request.Path);
        await console.Audit.RecordAsync(session.OperatorId, session.Username, "refused", http.Request.Path, "viewers change nothing",
            ConsoleRequest.ClientAddress(http));
        return Responses.Refused(StatusCodes.Status403Forbidden, ViewerRefusal);
    }

    /// <summary>The mark of a page that viewers may not open.</summary>
    internal sealed class AdministratorsOnly
    {
        public static readonly AdministratorsOnly Instance = new();
    }

    /// <summary>The mark of an endpoint that viewers may post to.</summary>
    internal sealed class ViewersMayPost
    {
        public static readonly ViewersMayPost Instance = new();
    }

    /// <summary>Runs a page with the console's headers; an unexpected failure is logged and shown without detail.</summary>
    private sealed class Runner(ConsoleServices console, Func<HttpContext, Task<IResult>> page)
    {
        public async Task RunAsync(HttpContext http)
        {
            Responses.Harden(http);
            IResult result;
            try
            {
                result = console.Transport.Check(http) ?? await page(http);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                result = Responses.Refused(StatusCodes.Status413PayloadTooLarge, "The upload is larger than the server accepts.");
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException)
            {
                result = Responses.Refused(StatusCodes.Status400BadRequest, "The form could not be read.");
            }
            catch (Exception e) when (!http.RequestAborted.IsCancellationRequested)
            {
                console.Log.LogError(e, "Console page {Path} failed", http.Request.Path);
                result = Responses.Refused(StatusCodes.Status500InternalServerError, "Something went wrong on the server; the error is in its log.");
            }
            await result.ExecuteAsync(http);
        }
    }
}
