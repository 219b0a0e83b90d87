/*
 * Turns one HTTP request into one envelope. HandleAsync has AuthenticateAsync build an ApiContext,
 * hands that to the route's handler and writes the reply. A failed check throws a Refusal, which
 * HandleAsync turns into a reply, so a handler sees only contexts that passed what the route's
 * Access asks for. The app lookup comes before the signature check because it supplies the secret;
 * the player lookup and rate limit come after both.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using TapTree.Server.Domain;
using TapTree.Server.Domain.Risk;
using TapTree.Server.Observability;
using TapTree.Wire;

namespace TapTree.Server.Protocol;

/// <summary>
/// What every wire path goes through: read the fields, find the app, check the signature in constant
/// time, check the time window, find the player, apply the rate limit, run the handler, and answer
/// with an envelope and HTTP 200 whatever happened.
/// </summary>
internal sealed class ApiPipeline(ServerServices services, ServerSettings settings, RateLimiter rateLimiter, SignUpLimiter signUps, ILogger<ApiPipeline> log)
{
    /// <summary>
    /// Allowed distance either way: with now at 1000, stamps from 700 to 1300 pass and 699 is
    /// refused.
    /// </summary>
    public const long WindowSeconds = 300;

    public async Task HandleAsync(HttpContext http, ApiRoute route)
    {
        var started = ServerMetrics.Start();
        string reply;
        try
        {
            reply = await route.Handler(await AuthenticateAsync(http, route));
        }
        catch (Refusal refusal)
        {
            reply = Replies.Refused(refusal);
        }
        catch (Exception e) when (!http.RequestAborted.IsCancellationRequested)
        {
            // The client learns only ServerError; the detail stays in this log. Once the client
            // has gone the filter lets the exception through, so nothing is logged, written or
            // counted here.
            log.LogError(e, "Request to {Path} failed", route.Path);
            reply = Replies.Refused(ReqCode.ServerError);
        }
        await WriteAsync(http, reply);
        // Counted after the write, so the duration includes sending, and a write that throws is
        // not counted.
        ServerMetrics.ApiRequest(route.Path, reply, started);
    }

    // With its length given the reply goes out in one piece rather than chunked.
    public static Task WriteAsync(HttpContext http, string reply)
    {
        var response = http.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        // Bytes, not characters: "é" is one character but two bytes. The span may be larger than
        // asked for, so this same number must also go to Advance.
        var length = Encoding.UTF8.GetByteCount(reply);
        response.ContentLength = length;
        var writer = response.BodyWriter;
        Encoding.UTF8.GetBytes(reply, writer.GetSpan(length));
        writer.Advance(length);
        return writer.FlushAsync().AsTask();
    }

    private async Task<ApiContext> AuthenticateAsync(HttpContext http, ApiRoute route)
    {
        if (!HttpMethods.Equals(http.Request.Method, route.Method))
            throw Refusal.Parameter($"此路径只接受 {route.Method}", $"This path takes {route.Method} requests.");
        var fromQuery = HttpMethods.IsGet(route.Method);
        var fields = fromQuery ? IncomingRequest.FromQuery(http.Request) : await IncomingRequest.FromBodyAsync(http.Request);

        var appKey = RequiredText(fields, RequestBuilder.AppKey);
        var timestampText = RequiredText(fields, RequestBuilder.Timestamp, numberAllowed: true);
        // Only presence and type matter here; ApiContext.Claim later relies on this field being
        // there.
        RequiredText(fields, Signer.SignKey);
        // An unknown app key gets the same code as a wrong signature, with nothing recorded.
        var app = await services.Apps.FindByKeyAsync(appKey) ?? throw new Refusal(ReqCode.SignError);
        if (!Signer.Verify(fields, app.Secret)) throw await HeldAgainstAsync(app, fields, null, ReqCode.SignError);

        // NumberStyles.None takes digits only, so "-5", "1.5" and values too large for a long are
        // refused.
        if (!long.TryParse(timestampText, NumberStyles.None, CultureInfo.InvariantCulture, out var timestamp))
            throw Refusal.Parameter("timestamp 必须是整数秒", "The field \"timestamp\" must be whole seconds.");
        var now = services.Now();
        if (route.Access != Access.Clock && Math.Abs(now - timestamp) > WindowSeconds) throw await HeldAgainstAsync(app, fields, null, ReqCode.RequestTimedOut);

        var context = new ApiContext
        {
            Services = services, App = app, Fields = fields, FromQuery = fromQuery, Path = route.Path, Now = now, Timestamp = timestamp,
            Request = http.Request, ConfiguredBase = settings.PublicBaseUrl,
        };
        // Asked after the signature check, so a wrongly signed request takes nothing from its
        // address's allowance.
        if (route.Access == Access.SignUp && !await signUps.AllowAsync(ClientAddresses.Of(http), now))
        {
            ServerMetrics.SignUpRefused();
            throw new Refusal(ReqCode.RequestTooFast);
        }
        // Other routes leave with Player null, and RequirePlayer would refuse there.
        if (route.Access is not (Access.Player or Access.Login)) return context;

        var found = await FindPlayerAsync(context, route) ?? throw new Refusal(ReqCode.NotLoggedIn);
        if (!await rateLimiter.AllowAsync(found.Player.Id, now, app.Limits.RequestsPerSecond))
        {
            ServerMetrics.RateLimited();
            throw await HeldAgainstAsync(app, fields, found.Player, ReqCode.RequestTooFast);
        }
        (context.Player, context.Balance) = found;
        return context;
    }

    // Bad signatures, stale time stamps and floods count against the player they name, for payout review.
    private async Task<Refusal> HeldAgainstAsync(AppInfo app, RequestFields fields, PlayerInfo? player, ReqCode code)
    {
        // Without a known player, the user id the request names is looked up, if it is text of 1
        // to 64 characters and the review admits another lookup. Otherwise nobody is charged.
        if (player is null && fields.TryGet(RequestBuilder.UserId, out var user) && !user.IsNumber && user.Text.Length is > 0 and <= 64
            && services.Review.AdmitsLookup(services.Now()))
            player = await services.Accounts.FindAsync(app.Id, user.Text);
        if (player is not null && RefusalKinds.Of(code) is { } kind) await services.Review.RecordRefusalAsync(player.Id, kind, services.Now());
        // Returned rather than thrown, so the caller's own throw ends its path.
        return new Refusal(code);
    }

    private async Task<(PlayerInfo Player, (string, long)? Balance)?> FindPlayerAsync(ApiContext context, ApiRoute route)
    {
        var userId = context.OptionalText(RequestBuilder.UserId, 64);
        if (string.IsNullOrEmpty(userId))
        {
            // Only a login may fall back on the device id; elsewhere a missing user id means no
            // player.
            var deviceId = route.Access == Access.Login ? context.OptionalText("uniqueId", 128) : null;
            return !string.IsNullOrEmpty(deviceId) && await services.Accounts.FindByDeviceAsync(context.App.Id, deviceId) is { } device ? (device, null) : null;
        }
        // One read fetches player and balance. An absent or unknown data key takes the plain
        // lookup below, leaving Balance null.
        if (route.BalanceField is { } field && context.Fields[field] is { } key && context.App.FindDataKey(key) is not null)
            return await services.Accounts.FindWithBalanceAsync(context.App.Id, userId, key) is { } both ? (both.Player, (key, both.Balance)) : null;
        return await services.Accounts.FindAsync(context.App.Id, userId) is { } player ? (player, null) : null;
    }

    private static string RequiredText(RequestFields fields, string name, bool numberAllowed = false)
    {
        // An empty text counts as present.
        if (!fields.TryGet(name, out var value)) throw Refusal.Parameter($"缺少字段 {name}", $"The field \"{name}\" is missing.");
        if (value.IsNumber && !numberAllowed) throw Refusal.Parameter($"字段 {name} 必须是文本", $"The field \"{name}\" must be a text.");
        return value.Text;
    }
}
