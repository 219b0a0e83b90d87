/*
 * Registers the HTTP endpoints at startup. Map walks the Routes table and gives each row a handler
 * that passes the request, together with its row, to ApiPipeline.HandleAsync. The other endpoints
 * do not go through HandleAsync: unknown paths under /api get a written refusal, the health check
 * answers from prepared bytes or with 503, and assets and the invitation page return an IResult.
 * The table and the health bytes are static and shared by concurrent requests, so nothing may
 * modify them after start.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using TapTree.Server.Domain;
using TapTree.Server.Protocol;
using TapTree.Wire;

namespace TapTree.Server.Api;

/// <summary>Maps every wire path, the served files, the invitation page and the health reply.</summary>
internal static class ApiEndpoints
{
    public const string HealthPath = "/health";

    /// <summary>
    /// The method in a row does not narrow the mapping, since Map registers GET and POST for every
    /// path; it travels with the row for the pipeline to use. A new wire call needs a row here,
    /// otherwise its path is not mapped.
    /// </summary>
    private static readonly ApiRoute[] Routes =
    [
        new(WirePaths.Time, HttpMethods.Get, Access.Clock, AccountEndpoints.Time),
        new(WirePaths.Register, HttpMethods.Post, Access.SignUp, AccountEndpoints.Register),
        new(WirePaths.Login, HttpMethods.Post, Access.Login, AccountEndpoints.Login),
        new(WirePaths.DataChange, HttpMethods.Post, Access.Player, AccountEndpoints.Change),
        new(WirePaths.DataQuery, HttpMethods.Get, Access.Player, AccountEndpoints.Query, BalanceField: "dataKey"),
        new(WirePaths.SourceChannelsCount, HttpMethods.Post, Access.Player, AccountEndpoints.SourceChannel),
        new(WirePaths.Products, HttpMethods.Get, Access.Player, CashOutEndpoints.Products),
        new(WirePaths.Countries, HttpMethods.Get, Access.Player, CashOutEndpoints.Countries),
        new(WirePaths.Withdraw, HttpMethods.Post, Access.Player, CashOutEndpoints.Withdraw),
        new(WirePaths.Invite, HttpMethods.Post, Access.Player, CashOutEndpoints.Invite),
        new(WirePaths.UserInfo, HttpMethods.Get, Access.Player, CashOutEndpoints.UserInfo),
        new(WirePaths.SwitchAds, HttpMethods.Post, Access.Open, PromotionEndpoints.SwitchAds),
        new(WirePaths.MutualPush, HttpMethods.Post, Access.Open, PromotionEndpoints.MutualPush),
        new(WirePaths.MutualPushCount, HttpMethods.Post, Access.Player, PromotionEndpoints.MutualPushCount),
    ];

    /// <summary>
    /// Serialised once when the class is initialised, so a health request costs no JSON work.
    /// </summary>
    private static readonly byte[] HealthReply = Encoding.UTF8.GetBytes(Replies.Ok(new ReqSync()));

    public static void Map(WebApplication app)
    {
        // The loop variable is new in each round, so every lambda keeps its own row. The pipeline
        // parameter is resolved from the request's services, not captured here.
        foreach (var route in Routes)
            app.MapMethods(route.Path, [HttpMethods.Get, HttpMethods.Post],
                (HttpContext http, ApiPipeline pipeline) => pipeline.HandleAsync(http, route));
        // A catch-all has the lowest route precedence, so it takes only what no more specific path
        // matches, whatever the order of registration.
        app.Map("/api/{**rest}", (HttpContext http) =>
            ApiPipeline.WriteAsync(http, Replies.Refused(Refusal.Parameter("未知的接口", "Unknown path."))));

        // Unsigned and constant: for load balancers, and the baseline of the load tool. Not ready (503) while the instance drains.
        var drain = app.Services.GetRequiredService<Drain>();
        app.MapGet(HealthPath, async (HttpContext http) =>
        {
            // Read on every request, so the answer changes as soon as draining begins, without
            // remapping anything.
            if (drain.Draining)
            {
                http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                http.Response.ContentType = "text/plain; charset=utf-8";
                await http.Response.WriteAsync("draining");
                return;
            }
            // Written as the signed replies are (with a length), so the load tool's baseline is no slower than they are.
            http.Response.ContentType = "application/json; charset=utf-8";
            // Must equal the number of bytes written below, which is why it comes from the encoded
            // array and not from a string's length.
            http.Response.ContentLength = HealthReply.Length;
            await http.Response.Body.WriteAsync(HealthReply);
        });
        // The parameter matches a single path segment, so a name with a further slash after it
        // does not reach this handler.
        app.MapGet(Assets.PathPrefix + "{name}", ServeAssetAsync);
        app.MapGet("/invite/{code}", InvitePage);
    }

    // Assets share the console's origin: a browser must take each as its stated type only, and a page
    // among them (the seeded promotion pages) runs sandboxed, as an origin of its own, without scripts.
    private const string AssetPolicy = "default-src 'none'; img-src 'self'; media-src 'self'; style-src 'unsafe-inline'; sandbox";

    private static async Task<IResult> ServeAssetAsync(string name, ServerServices services, HttpContext http)
    {
        // Both headers are set before the lookup, so the 404 reply carries them as well.
        http.Response.Headers.XContentTypeOptions = "nosniff";
        http.Response.Headers.ContentSecurityPolicy = AssetPolicy;
        // The name is checked first and the store is asked only for a valid one. A bad name and an
        // absent asset give the same 404.
        if (!Assets.IsValidName(name) || await services.Assets.GetAsync(name) is not { } asset) return Results.NotFound();
        // UpdatedAt is in Unix seconds. Passing it as the last-modified time lets a browser
        // revalidate its copy and receive 304 without the body.
        return Results.File(asset.Body, asset.ContentType, lastModified: DateTimeOffset.FromUnixTimeSeconds(asset.UpdatedAt));
    }

    private static IResult InvitePage(string code)
    {
        // The route value arrives decoded and goes into HTML, so the page must print this encoded
        // copy: a code of <b> is shown as text because it becomes &lt;b&gt;.
        var safe = WebUtility.HtmlEncode(code);
        return Results.Content(
            $"<!doctype html><html><head><meta charset=\"utf-8\"><title>TapTree invitation</title></head>" +
            $"<body style=\"font-family:sans-serif;text-align:center;background:#DDF4FF\"><h1>Join my team in TapTree!</h1>" +
            $"<p>Install TapTree and enter the invitation code</p><p style=\"font-size:2em;font-weight:bold\">{safe}</p></body></html>",
            "text/html; charset=utf-8");
    }
}
