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
        // Once a browser has the console over HTTPS, it never asks for it in the clear again.
        if (http.Request.IsHttps) headers.StrictTransportSecurity = "max-age=31536000";
        headers.ContentSecurityPolicy = Policy;
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "no-referrer";
        headers.CacheControl = "no-store";
    }

    public static IResult Page(Markup page, int status = StatusCodes.Status200OK) =>
        Results.Content(page.Html, "text/html; charset=utf-8", Encoding.UTF8, status);

    /// <summary>303: the browser follows with a GET, so reloading the next page posts nothing again.</summary>
    public static IResult SeeOther(string location) => new SeeOtherResult(HeaderSafe(location));

    /// <summary>308: the same request at another address (plain HTTP sent to HTTPS).</summary>
    public static IResult Moved(string url) => Results.Redirect(HeaderSafe(url), permanent: true, preserveMethod: true);

    /// <summary>
    /// A console address as a header may carry it: every character outside printable ASCII as the
    /// percent-encoded bytes of its UTF-8 (a return address with "ü" in its query would otherwise
    /// make the server fail after the action was done); what is escaped already stays as it is.
    /// </summary>
    internal static string HeaderSafe(string location)
    {
        if (location.All(c => c is > ' ' and < '\x7f')) return location;
        var text = new StringBuilder(location.Length * 2);
        Span<byte> bytes = stackalloc byte[4];
        foreach (var rune in location.EnumerateRunes())
        {
            if (rune.Value is > ' ' and < 0x7f)
            {
                text.Append((char)rune.Value);
                continue;
            }
            foreach (var b in bytes[..rune.EncodeToUtf8(bytes)]) text.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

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
