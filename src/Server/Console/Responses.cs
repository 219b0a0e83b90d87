using System.Text;
using Microsoft.AspNetCore.Http;
using TapTree.Server.OperatorConsole.Html;

namespace TapTree.Server.OperatorConsole;

/// <summary>How console pages answer: HTML with strict headers, redirects after a POST, and refusals.</summary>
internal static class Responses
{
    // No scripts at all, styles and images only from here, forms only to here, never inside a frame.
    private const string Policy =
        "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    public static void Harden(HttpContext http)
    {
        var headers = http.Response.Headers;
        headers.ContentSecurityPolicy = Policy;
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "no-referrer";
        headers.CacheControl = "no-store";
    }

    public static IResult Page(Markup page, int status = StatusCodes.Status200OK) =>
        Results.Content(page.Html, "text/html; charset=utf-8", Encoding.UTF8, status);

    /// <summary>303: the browser follows with a GET, so reloading the next page posts nothing again.</summary>
    public static IResult SeeOther(string location) => new SeeOtherResult(location);

    public static IResult Refused(int status, string message) => Page(Layout.Bare("Not possible", Markup.Of($"""
        <div class="card narrow"><p class="notice error">{message}</p><p><a href="{ConsoleEndpoints.Prefix}">Back to the console</a></p></div>
        """)), status);

    private sealed class SeeOtherResult(string location) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = StatusCodes.Status303SeeOther;
            http.Response.Headers.Location = location;
            return Task.CompletedTask;
        }
    }
}
